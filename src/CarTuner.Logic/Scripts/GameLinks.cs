namespace CarTuner.Logic.Scripts;

/// <summary>The game's own outward constants: its package name, the apps it links to, its pages and its mail.</summary>
internal static class GameLinks
{
    /// <summary>The game's own Android package name.</summary>
    public const string OwnPackage = "com.cartuner.game";

    /// <summary>The Android package names of the four other apps the game links to in the Myket store.</summary>
    public const string LinkedApp1 = "com.cartuner.brenkol";

    public const string LinkedApp2 = "com.cartuner.grufalt";

    public const string LinkedApp3 = "com.cartuner.mondrik";

    public const string LinkedApp4 = "com.cartuner.pelvast";

    /// <summary>The game's profile pages on the three social networks.</summary>
    public const string RubikaPage = "https://rubika.ir/cartuner_game";

    public const string InstagramPage = "https://www.instagram.com/cartuner_game";

    public const string AparatPage = "https://www.aparat.com/cartuner_game";

    /// <summary>Where players write to.</summary>
    public const string SupportMail = "support@cartuner.example";
}
