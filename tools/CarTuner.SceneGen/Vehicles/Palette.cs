namespace CarTuner.SceneGen.Vehicles;

/// <summary>The colours of the parts that do not take the paint.</summary>
internal static class Palette
{
    public const string Tyre = "#1b1b1d";
    public const string Black = "#141518";
    public const string Trim = "#2b2e33";
    public const string Grey = "#6d7378";
    public const string Steel = "#8d9299";
    public const string Chrome = "#d5d9de";
    public const string White = "#f2f2f2";
    public const string Gold = "#d4a93a";
    public const string Wood = "#8b5a2b";
    public const string Carbon = "#232427";
    public const string Red = "#c81e1e";
    public const string Orange = "#f07a18";
    public const string Yellow = "#f5c518";
    public const string Headlight = "#fff4c4";
    public const string TailLight = "#d01818";

    /// <summary>Siren lamps: bright, so that they read as lit.</summary>
    public const string SirenRed = "#ff2a2a";
    public const string SirenBlue = "#2a5cff";

    /// <summary>Window tints, a little see-through.</summary>
    public const string ClearGlass = "#a8cde8a0";
    public const string TintedGlass = "#3e5468b8";
    public const string DarkGlass = "#121720e0";
    public const string BlueGlass = "#3a78c8b0";
    public const string GoldGlass = "#c9a040b8";
    public const string GreenGlass = "#5fa88ab0";
}
