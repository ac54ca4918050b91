namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Full, SlotNaming.Plain)]
public partial class Ikcoc : Customizer;
