namespace CarTuner.Logic.Scripts.Car;

#pragma warning disable CS8981 // Scenes name this component in lower case.
[Customizer(SlotSet.Full, SlotNaming.Plain)]
public partial class gta : Customizer;
