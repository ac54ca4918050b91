namespace CarTuner.Logic.Scripts.Car;

[Customizer(SlotSet.Full, SlotNaming.Suffixed)]
public partial class Saipac : Customizer;
