using System.Text;
using CarTuner.Logic.Platform;

namespace CarTuner.Logic.Scripts.Driving;

/// <summary>
/// A text that names the driving keys as the player bound them: each <c>{Throttle}</c>,
/// <c>{Brake}</c>, <c>{SteerLeft}</c>, <c>{SteerRight}</c>, <c>{Handbrake}</c> or
/// <c>{BackOnRoad}</c> in <see cref="Template"/> becomes that action's keys ("W or Up"), so hints
/// and help never name a key that no longer drives.
/// </summary>
public sealed class BoundKeysText : GameComponent
{
    /// <summary>The text with the actions' places in braces.</summary>
    public string Template = "";

    /// <summary>The text as shown now.</summary>
    public string Text = "";

    private readonly int[] _codes = new int[DrivingKeys.Actions.Count];
    private string? _made;

    protected override void OnFrame()
    {
        // Made again only when a binding or the template changed (the bindings decide the second keys too).
        var same = _made == Template;
        for (var i = 0; i < _codes.Length; i++)
        {
            var code = DrivingKeys.CodeOf(Host.Settings, DrivingKeys.Actions[i]);
            same &= _codes[i] == code;
            _codes[i] = code;
        }

        if (!same)
        {
            _made = Template;
            Text = Fill(Template, Host.Settings);
        }
    }

    /// <summary>The keys that drive an action now, as a player reads them: "W or Up", "Space".</summary>
    public static string KeysOf(ISettings settings, DrivingAction action) => string.Join(" or ", DrivingKeys.Keys(settings, action));

    /// <summary>The template with every action's place filled in; an unknown place stays as written.</summary>
    public static string Fill(string template, ISettings settings)
    {
        var text = new StringBuilder(template);
        foreach (var action in DrivingKeys.Actions)
        {
            text.Replace("{" + action + "}", KeysOf(settings, action));
        }

        return text.ToString();
    }
}
