namespace CarTuner.Engine.Links;

/// <summary>An intent started through the Java bridge, as the state dump lists it.</summary>
public sealed record StartedIntent(string? Action, string? Data, string? Package, bool Delivered);

/// <summary>A Java bridge that records the intents started through it.</summary>
public interface IIntentLog
{
    IReadOnlyList<StartedIntent> StartedIntents { get; }
}
