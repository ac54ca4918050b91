using CarTuner.Engine.Runtime;
using CarTuner.Logic.Platform;
using CarTuner.Logic.Scripts.Driving;

namespace CarTuner.Logic.Tests.Driving;

/// <summary>Hints and help name the keys as bound, and follow a new binding at once.</summary>
public sealed class BoundKeysTextTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { FrameSeconds = 1 / 60.0 });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_keys_named_are_the_ones_bound_and_change_with_a_new_binding()
    {
        var text = _engine.CreateScene("Hud").CreateObject("Hint").AddComponent<BoundKeysText>();
        text.Template = "{Throttle}: go   {SteerLeft} / {SteerRight}: steer   {Handbrake}: hard brake   {BackOnRoad}: back   {Nothing}";
        _engine.RunFrame();
        Assert.Equal("W or Up: go   A or Left / D or Right: steer   Space: hard brake   R: back   {Nothing}", text.Text);

        // The throttle on T, and the left arrow taken by the handbrake: the steering keeps only A.
        DrivingKeys.Bind(_engine.Settings, DrivingAction.Throttle, 'T');
        DrivingKeys.Bind(_engine.Settings, DrivingAction.Handbrake, DrivingKeys.BindableCode("Left")!.Value);
        _engine.RunFrame();
        Assert.Equal("T or Up: go   A / D or Right: steer   Left: hard brake   R: back   {Nothing}", text.Text);
        Assert.Equal("T or Up", BoundKeysText.KeysOf(_engine.Settings, DrivingAction.Throttle));
    }
}
