namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Short, SlotNaming.Plain)]
public partial class Peud : Customizer;
