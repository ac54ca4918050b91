/*
 * Checks that the switcher first disables the cameras in its fields in order, from Cam1 to Cam11,
 * and only then enables the chosen one. The constructor builds a scene with eleven cameras and
 * puts each in the field of the same number; tests then empty, swap or destroy some and compare
 * the numbers still enabled. Because the order is fixed, a fault partway leaves a predictable
 * remainder, which the fault tests rely on.
 */
using CarTuner.Engine.Runtime;
using CarTuner.Engine.Scenes;
using CarTuner.Logic.Scripts;

namespace CarTuner.Logic.Tests;

/// <summary>The camera switcher: exactly the chosen one of eleven cameras renders.</summary>
public sealed class CameraSwitcherTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly CameraPart[] _cameras;
    private readonly MyCamera _switcher;

    public CameraSwitcherTests()
    {
        var scene = _engine.CreateScene("Drive");
        // Every camera but 8 starts enabled, so one the switcher leaves alone shows its starting state.
        _cameras = [.. Enumerable.Range(1, 11).Select(n => scene.CreateObject($"Camera{n}").AddCamera(enabled: n != 8))];
        _switcher = scene.CreateObject("Cameras").AddComponent<MyCamera>();
        for (var n = 1; n <= 11; n++)
        {
            // Camera numbers start at 1 and the array at 0, so Cam1 gets _cameras[0].
            SetField(n, _cameras[n - 1]);
        }
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>The numbers of the enabled cameras.</summary>
    private int[] Enabled() => [.. Enumerable.Range(1, 11).Where(n => !_cameras[n - 1].Owner.IsDestroyed && _cameras[n - 1].Enabled)];

    /// <summary>
    /// Sets the field by name through the engine's type information; null empties it.
    /// </summary>
    private void SetField(int number, CameraPart? camera) =>
        ComponentTypeInfo.Of(typeof(MyCamera)).FindField($"Cam{number}")!.SetValue(_switcher, camera);

    /// <summary>
    /// Runs the operation through the engine, which records an exception in Faults instead of
    /// letting it reach the test. Tests that expect no fault may call the switcher directly.
    /// </summary>
    private void Press(string operation, object? argument = null) =>
        _engine.Invoke(_switcher, ComponentTypeInfo.Of(typeof(MyCamera)).FindOperation(operation)!, argument);

    /// <summary>
    /// Numbers 1 to 10 choose their own camera; 11 and every other number tried, negative and
    /// extreme ones included, choose camera 11.
    /// </summary>
    public static TheoryData<int, int> Numbers()
    {
        var data = new TheoryData<int, int>();
        for (var n = 1; n <= 10; n++)
        {
            data.Add(n, n);
        }

        foreach (var other in new[] { 11, 12, 0, -1, int.MinValue, int.MaxValue })
        {
            data.Add(other, 11);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Switchcam_enables_the_chosen_camera_only(int x, int expected)
    {
        Press("switchcam", x);

        Assert.Equal([expected], Enabled());
        Assert.Empty(_engine.Faults.Entries);
    }

    [Fact]
    public void Choosing_the_enabled_camera_again_keeps_it_the_only_one()
    {
        _switcher.switchcam(3);
        _switcher.switchcam(3);
        Assert.Equal([3], Enabled());
    }

    [Fact]
    public void Deactivateal1_disables_all_until_a_later_switch_brings_one_back()
    {
        _switcher.deactivateal1();
        Assert.Empty(Enabled());

        _switcher.switchcam(7);
        Assert.Equal([7], Enabled());
        // Switching changes only the camera's Enabled flag; the objects that own the cameras stay
        // active throughout.
        Assert.All(_cameras, c => Assert.True(c.Owner.IsActive));
    }

    [Fact]
    public void A_camera_in_two_fields_is_enabled_by_either_number_and_disabled_by_every_call()
    {
        // Camera 2 is now in both Cam2 and Cam9. Choosing 2 or 9 must leave it enabled, which
        // works only if enabling comes after the whole disabling pass, since the other field would
        // switch it off again.
        SetField(9, _cameras[1]);
        _cameras[8].Enabled = false; // camera 9 is in no field now

        _switcher.switchcam(9);
        Assert.Equal([2], Enabled());
        _switcher.switchcam(4);
        Assert.Equal([4], Enabled());
        _switcher.switchcam(2);
        Assert.Equal([2], Enabled());
    }

    [Theory]
    [InlineData(5, 8, new[] { 6, 7, 9, 10, 11 })] // faults while disabling: 1 to 4 done, the rest as they were, 8 not enabled
    [InlineData(1, 3, new[] { 2, 3, 4, 5, 6, 7, 9, 10, 11 })]
    [InlineData(11, 3, new int[0])] // Cam11 is disabled last: everything before it is done
    [InlineData(11, 0, new int[0])] // choosing it: the ten others are disabled, none is enabled
    [InlineData(3, 3, new[] { 4, 5, 6, 7, 9, 10, 11 })] // an empty chosen field is reached while disabling
    public void An_empty_field_faults_the_disabling_there_and_nothing_is_enabled(int empty, int x, int[] expected)
    {
        SetField(empty, null);

        Press("switchcam", x);

        // The camera taken out of its field is beyond the switcher's reach and stays as it was, so
        // it is left out. With Cam5 empty, 1 to 4 are off, 8 was off from the start, and 6, 7, 9,
        // 10 and 11 remain.
        Assert.Equal(expected, Enabled().Where(n => n != empty));
        var fault = Assert.Single(_engine.Faults.Entries);
        Assert.Equal(("Cameras", "MyCamera", "switchcam"), (fault.ObjectPath, fault.Component, fault.Operation));
        Assert.Contains($"Cam{empty}", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_destroyed_camera_faults_like_an_empty_field()
    {
        _cameras[5].Owner.Destroy();

        Press("deactivateal1");

        // Cameras 1 to 5 were disabled before the fault at 6. Enabled() skips the destroyed
        // camera, and 8 started disabled.
        Assert.Equal([7, 9, 10, 11], Enabled());
        var fault = Assert.Single(_engine.Faults.Entries);
        Assert.Equal("deactivateal1", fault.Operation);
        Assert.Contains("Camera6", fault.Message, StringComparison.Ordinal);
    }
}
