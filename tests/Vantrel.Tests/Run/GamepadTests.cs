using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Vantrel.Tests.Run;

/// <summary>A gamepad steers and pauses the way the keys do.</summary>
public class GamepadTests
{
    static UFO Saucer => GameManger.GetInstance().CurrentUFO!;
    static Vector2 Velocity => Saucer.GetComponent<Rigidbody2D>()!.velocity;

    [Fact]
    public void The_stick_and_the_d_pad_climb_dive_and_stop_under_the_key_law()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        float speed = Saucer.playerSpeed;
        // (stick x, stick y, d-pad button or null) -> expected vertical direction
        var cases = new (float x, float y, GamepadButton? pad, int dir)[]
        {
            (0, -1, null, 1),            // stick up: climb
            (0, 0, null, 0),             // centred: a release
            (0.2f, 0.9f, null, -1),      // down at a slant: still a dive
            (0, -0.2f, null, 0),         // inside the dead zone: nothing
            (0, 0, GamepadButton.DPadUp, 1),
            (0, 0, GamepadButton.DPadDown, -1),
            (0.9f, 0.1f, null, 0),       // sideways: no climb
        };
        foreach (var c in cases)
        {
            host.GamepadStick(c.x, c.y);
            if (c.pad is { } b) host.GamepadButton(b, true);
            host.Frame();
            Assert.Equal(new Vector2(0, c.dir * speed), Velocity);
            if (c.pad is { } b2) host.GamepadButton(b2, false);
            host.GamepadStick(0, 0); host.Frame();
            Assert.Equal(Vector2.Zero, Velocity);
        }
    }

    [Fact]
    public void Pulling_the_pad_out_mid_climb_stops_the_climb_and_pauses_nothing()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        host.GamepadStick(0, -1); host.Frame();
        Assert.True(Velocity.Y > 0);
        host.SetGamepad(false); host.Frame();
        Assert.Equal(Vector2.Zero, Velocity);
        Assert.True(InputManger.PlayerInput);
        Assert.False(PauseView.GetInstance()!.IsVisible);
        host.SetGamepad(true); host.Frame();
        Assert.True(InputManger.PlayerInput);
    }

    [Fact]
    public void Start_pauses_and_resumes_and_B_is_the_back_key()
    {
        using var host = TestPlayField.LiveRun();
        TestPlayField.RocksOff();
        host.PressGamepadButton(GamepadButton.Start);
        Assert.True(PauseView.GetInstance()!.IsVisible);
        Assert.False(InputManger.PlayerInput);
        host.PressGamepadButton(GamepadButton.Start);
        Assert.False(PauseView.GetInstance()!.IsVisible);
        host.RunUntil(() => InputManger.PlayerInput, 1);

        host.PressGamepadButton(GamepadButton.B);                 // back key on the HUD: pause
        Assert.True(PauseView.GetInstance()!.IsVisible);
        host.PressGamepadButton(GamepadButton.B);                 // back key on the pause screen: resume
        Assert.False(PauseView.GetInstance()!.IsVisible);
    }
}
