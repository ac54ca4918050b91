namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Short, SlotNaming.Suffixed)]
public partial class Saipaa : Customizer;
