using System.Runtime.CompilerServices;

// The scene generator reads its inputs and checks what it writes with the game's own content code.
[assembly: InternalsVisibleTo("CarTuner.SceneGen")]
[assembly: InternalsVisibleTo("CarTuner.SceneGen.Tests")]
