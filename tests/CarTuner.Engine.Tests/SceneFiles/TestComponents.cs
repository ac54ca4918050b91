using CarTuner.Logic.Platform;

namespace CarTuner.Engine.Tests.SceneFiles;

/// <summary>The gears of a test car: an enum field given by name or number.</summary>
public enum Gear
{
    Park,
    Drive,
    Reverse = 5,
}

/// <summary>A component with a public field of every kind a scene file can set.</summary>
public sealed class Dashboard : GameComponent
{
    public int Speed;
    public float Fuel = 0.5f;
    public double Odometer;
    public bool Lights;
    public string Label = "none";
    public Gear Gear;
    public ISceneObject? Target;
    public ISceneObject?[] Colors = [];
    public List<ISceneObject?> Mirrors = [];
    public int[] Trips = [];
    public ICamera? Cam;
    public ISlider? Volume;
    public ICollider? Gate;
    public readonly int Fixed = 1;
    public Dictionary<string, int> Notes = [];

    /// <summary>Speed as the creation hook saw it: scene values are in place before it runs.</summary>
    internal int SpeedAtCreation { get; private set; } = -1;

    /// <summary>What Speed and Label were when the component started.</summary>
    internal (int Speed, string Label, int Stored) AtStart { get; private set; }

    protected override void OnCreated() => SpeedAtCreation = Speed;

    protected override void OnStarted() => AtStart = (Speed, Label, Host.Settings.Read("Stored"));
}

/// <summary>A component whose operations buttons and scripts call; each call is noted in Calls.</summary>
public sealed class Radio : GameComponent
{
    public string Calls = "";

    public void Next() => Calls += "Next;";

    public void Tune(int station) => Calls += $"Tune({station});";

    public void Say(string text) => Calls += $"Say[{text}];";

    public void Shift(Gear gear) => Calls += $"Shift({gear});";

    public void Aim(ISceneObject target) => Calls += $"Aim({target?.Name ?? "null"});";

    public void Quit() => Host.App.Quit();

    public void OpenLink(string link) => Host.App.OpenLink(link);

    public void Fail() => throw new InvalidOperationException("the radio is broken");
}

/// <summary>Counts its frames, asks to quit at a given frame, draws a random number each frame, and notes contacts.</summary>
public sealed class Ticker : GameComponent
{
    public int Frames;
    public int QuitAt = -1;
    public float Last;
    public string Touched = "";
    public float StartedAt = -1;

    protected override void OnStarted() => StartedAt = Host.Clock.Time;

    protected override void OnFrame()
    {
        Frames++;
        Last = Host.Random.Between(0, 1000);
        if (Frames - 1 == QuitAt)
        {
            Host.App.Quit();
        }
    }

    protected override void OnContact(ICollider other) => Touched += other.Object.Name + ";";
}

/// <summary>Base of two kinds of station: a binding that names it reaches either. It declares one operation itself.</summary>
public abstract class Station : GameComponent
{
    public string Log = "";

    public void Reset() => Log += "Reset;";
}

/// <summary>A station whose own operations a binding to <see cref="Station"/> finds on it.</summary>
public sealed class NorthStation : Station
{
    public int Count = 1;

    public void Bump() => Log += "North;";

    public void Tag(string text) => Log += $"Tag[{text}];";
}

/// <summary>Another station, without <c>Tag</c>.</summary>
public sealed class SouthStation : Station
{
    public int Count = 10;

    public void Bump() => Log += "South;";
}
