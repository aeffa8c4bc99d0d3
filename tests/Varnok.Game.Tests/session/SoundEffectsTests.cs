/*
 * Checks that SoundEffects keeps the last created component as its static instance, and that
 * playSound sends clips to the shared oneShotPlayer at the volume of that instance's audio source.
 * The helper player adds an AudioSource before the SoundEffects component; one test leaves it out
 * on purpose. Log messages are collected to catch the report of a second instance.
 */
using Varnok.Platform;

namespace Varnok.Game.Tests.Session;

public class SoundEffectsTests : SessionTest
{
    static SoundEffects player(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>();
        return go.AddComponent<SoundEffects>();
    }

    [Fact]
    public void TheLastPlayerCreatedPlaysAndASecondOneIsReported()
    {
        var errors = new List<string>();
        void sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Debug.logged += sink;
        try
        {
            var first = player("Sounds");
            Assert.Empty(errors);
            var second = player("Sounds 2");
            Assert.Equal("Multiple instances of SoundEffects!", Assert.Single(errors));
            Assert.Same(second, SoundEffects.instance);

            // The volumes differ so that the 0.5 found on the shots can only have come from the
            // second player.
            first.audioSource!.volume = 1f;
            second.audioSource!.volume = 0.5f;
            SoundEffects.playSound(second.buttonClick2);
            SoundEffects.playSound(second.checkPointSound); // plays overlap
            // the sounds play on the lasting player, at the volume of the player that asked
            var shots = SoundEffects.oneShotPlayer.shots;
            Assert.Equal(new[] { second.buttonClick2, second.checkPointSound }, shots.Select(v => v.clip));
            Assert.All(shots, v => Assert.Equal(0.5f, v.volumeScale));
        }
        finally { Debug.logged -= sink; }
    }

    [Fact]
    public void ASceneWithoutClipsGetsTheMadeSounds()
    {
        // No clip is assigned here, so each one found below was filled in by the component itself.
        var p = player("Sounds");
        Assert.NotNull(p.nfsClick);
        Assert.NotNull(p.buttonClick2);
        Assert.NotNull(p.buttonClickFail);
        Assert.NotNull(p.checkPointSound);
        Assert.NotSame(p.buttonClick2, p.buttonClickFail);
    }

    [Fact]
    public void PlayingWithoutAPlayerDoesNothing()
    {
        // At this point no SoundEffects exists at all; next comes one without an AudioSource. None
        // of these calls may throw.
        SoundEffects.playSound(SoundBank.Click);
        var p = new GameObject("No source").AddComponent<SoundEffects>();
        SoundEffects.playSound(p.buttonClick2);
        p.playSoundInspector(p.buttonClick2);
    }

    [Fact]
    public void ACheckpointPlaysTheCheckpointSound()
    {
        var p = player("Sounds");
        // Two checkpoints are needed, so entering one does not complete the level. The car's
        // levels must be in place before setLevelType reads them.
        levels.carLevels = new CarLevels("X", new List<Level> { new(0, "a", LevelType.Checkpoints, "Katania") { neededCheckpointsCount = 2 } });
        levels.setLevelType();
        // Silence beforehand shows that the sound found below came from the checkpoint event.
        Assert.False(SoundEffects.oneShotPlayer.isPlaying);
        levels.enterPositionEvent("checkpoint");
        Assert.Contains(SoundEffects.oneShotPlayer.shots, v => v.clip == p.checkPointSound && !v.finished);
    }
}
