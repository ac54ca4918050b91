using System.Globalization;

namespace CarTuner.Engine.CommandScripts;

/// <summary>store KEY VALUE: a 32-bit integer written into the settings store.</summary>
internal sealed record StoreCommand(int Line, string Key, int Value) : ScriptCommand(Line)
{
    public override string Name => "store";

    public static StoreCommand Parse(int line, ScriptWords w)
    {
        var key = w.Next("the settings key");
        var value = w.Next("the value");
        w.End("store KEY VALUE");
        return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? new StoreCommand(line, key, v)
            : throw new FormatException($"store: the value must be a 32-bit whole number, not '{value}'");
    }
}
