namespace CarTuner.Logic.Scripts.Car;

// Door, Rekab, Lable and Police keep the scene's activation until their next operation first runs.
[Customizer(SlotSet.Full, SlotNaming.Plain, NotShownAtStart = [Slot.Door, Slot.Rekab, Slot.Lable, Slot.Police])]
public partial class Ikcoj : Customizer;
