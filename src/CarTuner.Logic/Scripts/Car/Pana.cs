namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Full, SlotNaming.Plain)]
public partial class Pana : Customizer;
