namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Full, SlotNaming.Plain)]
public partial class Ikcod : Customizer;
