using System.Numerics;
using Brennix.Vantrel;
using Engine;
using Utils;

namespace Vantrel.Tests.World;

/// <summary>The autopilot reads the passage once a frame; what it reads must be what the scene holds at that moment.</summary>
public class PassageReadingTests
{
    /// <summary>
    /// Flights with frames recycled and narrowed, crashes, continues and new runs: every frame the
    /// passage read once agrees with the scene walked afresh over the whole view, and the pilot that
    /// reads once a frame steers exactly as one that walks the scene at every question.
    /// </summary>
    [Theory]
    [InlineData(ThemeName.theme1)]
    [InlineData(ThemeName.theme2)]
    [InlineData(ThemeName.theme3)]
    public void Reading_the_passage_once_a_frame_steers_as_walking_the_scene_each_time(ThemeName theme)
    {
        using var host = VantrelGame.CreateHeadlessHost(reachability: NetworkReachability.NotReachable);
        PreferenceHelper.SetTheme(theme);
        host.Run(0.5f);
        MenuView.GetInstance()!.OnStartButtonClick();
        var gm = GameManger.GetInstance()!;
        var quick = new Autopilot();
        var walking = new Autopilot { ReadsSceneEachTime = true };
        var scratch = new InputState();
        var passage = new CavePassage();
        int crashes = 0, continues = 0, restarts = 0, recycled = 0, steered = 0, ledgesSeen = 0;
        ParallaxEffect? layer = null;
        int lastStart = -1;

        for (int cycle = 0; cycle < 4; cycle++)
        {
            host.RunUntil(() => InputManger.PlayerInput, 2);
            // Flown well for a while, then let go so the saucer runs into the rock.
            for (int f = 0; f < 60 * 25 && !gm.IsRunEnded; f++)
            {
                layer = gm.CurrentParallaxEffect!;
                passage.Read(layer);
                for (float x = -12f; x <= 12f; x += 0.37f)
                    foreach (float w in new[] { 0.45f, 1.6f })
                        Assert.Equal(Autopilot.PassageOver(layer, x - w, x + w), passage.Over(x - w, x + w));
                if (layer.GetComponent<CaveJoins>() is { } joins) joins.ForEachPlaced((_, _, _) => ledgesSeen++);

                quick.Steer(host.InputState);
                walking.Steer(scratch);
                Assert.True((quick.Target, quick.GapBottom, quick.GapTop, quick.Held) == (walking.Target, walking.GapBottom, walking.GapTop, walking.Held),
                    $"{theme}, cycle {cycle}, frame {f}: aims at {quick.Target} in [{quick.GapBottom}, {quick.GapTop}] holding {quick.Held}; walking the scene, {walking.Target} in [{walking.GapBottom}, {walking.GapTop}] holding {walking.Held}");
                steered++;
                if (lastStart >= 0 && layer._startingIndex != lastStart) recycled++;
                lastStart = layer._startingIndex;
                host.Frame();
            }
            quick.Release(host.InputState);
            walking.Release(scratch);
            host.RunUntil(() => gm.IsRunEnded, 20);
            crashes++;
            host.RunUntil(() => GameEndView.GetInstance()!.IsVisible, 5);
            // Every other run carries on from the crash, paid with coins; the others start afresh.
            if (cycle % 2 == 0)
            {
                PreferenceHelper.SetCoins(1000);
                GameEndView.GetInstance()!.OnUseCoinToContinueButtonClick();
                continues++;
            }
            else
            {
                GameEndView.GetInstance()!.OnReStartButtonClick();
                restarts++;
            }
            lastStart = -1;
        }

        Assert.Equal((4, 2, 2), (crashes, continues, restarts));
        Assert.True(recycled >= 10, $"{theme}: only {recycled} frames recycled over {steered} steered frames");
        Assert.True(ledgesSeen > 0, $"{theme}: no ledge was placed in {steered} frames");
    }

    /// <summary>A profile's lowest or highest point over a stretch, by halving or walking from a guess, equals the one found by looking at every vertex.</summary>
    [Fact]
    public void A_profiles_extreme_over_a_stretch_equals_looking_at_every_vertex()
    {
        var profiles = new List<Vector2[]>();
        foreach (var theme in new[] { ThemeName.theme1, ThemeName.theme2, ThemeName.theme3 })
        {
            foreach (var d in CaveLayouts.For(theme)) { profiles.Add(d.CeilingProfile); profiles.Add(d.FloorProfile); }
            for (int steps = 1; steps <= CaveJoinShapes.MaxSteps; steps++)
            {
                profiles.Add(CaveJoinShapes.Profile(theme, true, steps));
                profiles.Add(CaveJoinShapes.Profile(theme, false, steps));
            }
        }
        var rng = new System.Random(5);
        foreach (var p in profiles)
        {
            float first = p[0].X, last = p[^1].X;
            // Ends on vertices, between them, past the profile's ends, empty and reversed stretches.
            var ends = new List<float> { first - 1, first, last, last + 1 };
            foreach (var v in p) { ends.Add(v.X); ends.Add(MathF.BitIncrement(v.X)); }
            for (int i = 0; i < 40; i++) ends.Add(first - 0.5f + (float)rng.NextDouble() * (last - first + 1));
            for (int i = 0; i < 400; i++)
            {
                float x0 = ends[rng.Next(ends.Count)], x1 = rng.Next(8) == 0 ? x0 : ends[rng.Next(ends.Count)];
                foreach (bool lowest in new[] { true, false })
                {
                    float expected = lowest ? MathF.Min(CaveFrameDesign.At(p, x0), CaveFrameDesign.At(p, x1)) : MathF.Max(CaveFrameDesign.At(p, x0), CaveFrameDesign.At(p, x1));
                    foreach (var v in p)
                        if (v.X > x0 && v.X < x1) expected = lowest ? MathF.Min(expected, v.Y) : MathF.Max(expected, v.Y);
                    Assert.Equal(expected, CaveFrameDesign.Extreme(p, x0, x1, lowest));
                    // From a guess of where to start, near or far off.
                    int guess = rng.Next(-2, p.Length + 3);
                    Assert.Equal(expected, CaveFrameDesign.Extreme(p, x0, x1, lowest, ref guess));
                }
            }
        }
    }
}
