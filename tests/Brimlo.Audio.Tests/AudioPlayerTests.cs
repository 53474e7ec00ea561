/*
 * Checks a single pooled player: direct and random starts, linear fades in and out, and its return
 * to the pool. Most tests get the player through Drive, change its state and then step simulated
 * time to read the source's volume and position. Fades are checked at points between their ends,
 * because a fade that restarts, jumps or outlives its owner would differ there. A returned player
 * may be handed out again, so the last tests also cover what must not remain on it.
 */
using Platform.Core;
using TestSupport;
using static Brimlo.Audio.Tests.AudioScene;

namespace Brimlo.Audio.Tests;

public class AudioPlayerTests
{
    /// <summary>
    /// Hands out a player for a looping-length clip of 3 s at volume 0.8, the figures the tests
    /// reckon with. The pool is new, so the request succeeds as long as poolSize is at least 1.
    /// </summary>
    private static AudioPlayer Drive(TestWorld world, out AudioManager manager, float volume = 0.8f, uint poolSize = 50)
    {
        manager = Build(new[] { new AudioData("Drive", new ClipData(Clip("drive", 3f), volume)) }, poolSize: poolSize);
        return manager.TryGetSoundManaged("Drive")!;
    }

    [Fact]
    public void Play_sets_loop_position_and_the_clip_volume()
    {
        using var world = new TestWorld();
        var player = Drive(world, out _);
        // A volume other than the clip's, so that the 0.8 found later can only come from Play.
        player.Source.Volume = 0.1f;
        player.Play(1.5f, true);
        Assert.True(player.IsPlaying);
        Assert.True(player.Source.Loop);
        Assert.Equal(1.5f, player.Source.Time);
        Assert.Equal(0.8f, player.Source.Volume);
        Assert.Equal(3f, player.AudioLen);

        // 1.5 s + 2 s = 3.5 s, which in a looping clip of 3 s is position 0.5.
        world.Seconds(2f);
        Assert.Equal(0.5f, player.Source.Time, 0.02f);

        player.Pause();
        Assert.False(player.IsPlaying);
        player.Unpause();
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_random_start_lies_within_the_clip_and_varies()
    {
        using var world = new TestWorld();
        Rng.Seed(3);
        var player = Drive(world, out _);
        var starts = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            player.Play(randomStart: false, looped: false); // random whatever the flag says
            Assert.InRange(player.Source.Time, 0f, 3f);
            starts.Add(player.Source.Time);
        }
        // Leaves room for a few equal draws among the 20 while still ruling out a fixed start.
        Assert.True(starts.Count > 15);
    }

    [Fact]
    public void Smooth_stop_fades_linearly_then_stops_and_a_second_call_changes_nothing()
    {
        using var world = new TestWorld();
        var player = Drive(world, out _);
        player.Play(0f, true);
        Assert.Equal(0.8f, player.Source.Volume);

        // From 0.8 over 1 s the volume falls by 0.8 a second: 0.4 after 0.5 s and 0.2 after 0.75
        // s.
        player.SmoothStop(1f);
        Assert.True(player.IsStopping);
        world.Seconds(0.5f);
        Assert.Equal(0.4f, player.Source.Volume, 0.02f);

        player.SmoothStop(1f);
        world.Seconds(0.25f);
        Assert.Equal(0.2f, player.Source.Volume, 0.02f); // the first fade goes on; a restart would give 0.3
        Assert.True(player.IsPlaying);

        // Brackets the end of the fade: 0.98 s in total is just before it, 1.03 s just after.
        world.Seconds(0.23f);
        Assert.True(player.IsPlaying);
        world.Seconds(0.05f);
        Assert.False(player.IsPlaying);
        Assert.False(player.IsStopping);
        Assert.Equal(0f, player.Source.Volume, 0.02f);

        // The fade left the volume at 0, so a plain Play has to set the clip's volume again or the
        // sound would stay silent.
        player.Play(0f, true);
        Assert.Equal(0.8f, player.Source.Volume);
    }

    [Fact]
    public void Smooth_play_fades_in_to_the_clip_volume_and_cancels_a_fade_out()
    {
        using var world = new TestWorld();
        var player = Drive(world, out _);
        player.Source.Volume = 0f;
        player.SmoothPlay(0.5f, true, 1f);
        Assert.True(player.IsPlaying);
        Assert.True(player.IsBeginPlaying);
        Assert.Equal(0.5f, player.Source.Time);
        world.Seconds(0.5f);
        Assert.Equal(0.4f, player.Source.Volume, 0.02f);
        // 1.05 s in total is past the fade's end, where the volume must be exactly the target,
        // hence no tolerance.
        world.Seconds(0.55f);
        Assert.Equal(0.8f, player.Source.Volume);
        Assert.False(player.IsBeginPlaying);

        player.SmoothStop(1f);
        world.Seconds(0.5f);
        Assert.Equal(0.4f, player.Source.Volume, 0.02f);
        player.SmoothPlay(0f, true, 1f);
        Assert.False(player.IsStopping);
        // From half the target the fade first holds for half the fade time, then climbs over the whole of it.
        world.Seconds(0.45f);
        Assert.Equal(0.4f, player.Source.Volume, 0.001f);
        // One second after the call, the climb from 0.4 to 0.8 is half done, so 0.6; by 1.55 s it
        // has ended at 0.8.
        world.Seconds(0.55f);
        Assert.Equal(0.6f, player.Source.Volume, 0.02f);
        world.Seconds(0.55f);
        Assert.Equal(0.8f, player.Source.Volume);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Giving_back_a_player_that_is_not_handed_out_warns_and_changes_nothing()
    {
        using var world = new TestWorld();
        var player = Drive(world, out var manager);
        var pool = manager.Pool!;
        player.Delete();
        Assert.Equal(50, pool.FreeCount);

        // Two wrong returns of different kinds: a player given back twice, and one that was never
        // handed out. Neither may change the counts, or one player could end up with two owners.
        player.Delete();
        pool.Despawn(Players(manager)[3]);

        Assert.Equal(50, pool.FreeCount);
        Assert.Equal(0, pool.HandedOutCount);
        Assert.Equal(2, world.Log.Warnings.Count(w => w == "[Brimlo.Audio.AudioPool] You are trying to dispawn AudioPlayer which not in the pool"));
        // The total equals the number of matching warnings, so nothing else was logged.
        Assert.Equal(2, world.Log.Warnings.Count());
    }

    [Fact]
    public void A_fade_running_when_the_player_is_given_back_does_not_carry_over_to_its_next_owner()
    {
        // With a pool of one, the next request must get the same instance, the only case in which
        // a leftover fade could be noticed.
        using var world = new TestWorld();
        var player = Drive(world, out var manager, poolSize: 1);
        player.Source.Volume = 0f;
        player.SmoothPlay(0f, true, 1f);
        world.Seconds(0.2f);
        player.Delete();
        Assert.False(player.IsBeginPlaying);

        var next = manager.TryGetSoundManaged("Drive")!;
        Assert.Same(player, next);
        // Half the length of the abandoned fade; after 1 s it must have finished at the full
        // volume, undisturbed by the earlier one.
        next.SmoothPlay(0f, true, 0.5f);
        Assert.True(next.IsPlaying);
        world.Seconds(1f);
        Assert.Equal(0.8f, next.Source.Volume);
    }

    [Fact]
    public void The_pool_makes_its_players_from_the_template_once()
    {
        using var world = new TestWorld();
        var manager = Build(Array.Empty<AudioData>(), poolSize: 5);
        var players = Players(manager);
        Assert.Equal(5, players.Count);
        Assert.All(players, p => Assert.Equal("Sound", p.Source.OutputGroup));
        // Build has already filled the pool, so this second call must add no players.
        manager.Pool!.Initialize();
        Assert.Equal(5, Players(manager).Count);
        Assert.Empty(world.Log.Errors);
    }
}
