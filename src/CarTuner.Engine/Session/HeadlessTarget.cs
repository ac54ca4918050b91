/*
 * Drives the engine without a window: frames go straight to it, while clicks, keys and screenshots
 * throw.
 */
using CarTuner.Engine.CommandScripts;
using CarTuner.Engine.Runtime;

namespace CarTuner.Engine.Session;

/// <summary>Runs frames back to back with no window: no input, no screenshots.</summary>
public sealed class HeadlessTarget(GameEngine engine) : IScriptTarget
{
    public bool HasWindow => false;

    public void RunFrame() => engine.RunFrame();

    public void Click(float x, float y) => throw NoWindow("click");

    public void Key(string name) => throw NoWindow("key");

    public void Screenshot(string path) => throw NoWindow("screenshot");

    /// <summary>
    /// Only builds the exception; the callers throw it, so each can be a single throw expression.
    /// </summary>
    private static InvalidOperationException NoWindow(string what) => new($"'{what}' needs the window, and this run has none.");
}
