using Ropefall.Engine.Audio;
using Ropefall.Game.Audio;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Tests.Level;

namespace Ropefall.Game.Tests.Audio;

/// <summary>The level's pieces ask for their sounds as the physics happens.</summary>
public class LevelSoundTests
{
    [Fact]
    public void Balls_sent_down_onto_the_spikes_pop_there_and_the_pin_snaps_on_its_way()
    {
        LevelDefinition spikes = LevelFileReader.ReadFile(Path.Combine(PuzzleFixture.ContentLevels, "03-spikes.json"));
        using var f = new PuzzleFixture(spikes);
        SoundBoard board = f.Host.Scene.CreateObject("Sound Board").AddComponent<SoundBoard>();
        board.WaitForSounds = true;
        global::Level level = f.BuildLevel();
        AudioSystem audio = AudioSystem.For(f.Host.Runtime);
        f.Host.RunSeconds(2);
        Assert.DoesNotContain(audio.Record, e => e.Clip.Name == "snap"); // pins finding their spots at the start are silent
        // The wrong move: the left end drops and the balls roll down onto the spikes.
        f.Named<Pin>("Pin left").Snap(f.Named<Spot>("Spot c"), 1f);
        f.Host.RunUntil(() => level.IsFailed, 60 * 15);
        f.Host.RunFrames(30);
        Assert.True(level.IsFailed, "no ball reached the spikes");
        List<AudioEvent> starts = audio.Record.Where(e => e.Kind == AudioEventKind.Start).ToList();
        AudioEvent pop = Assert.Single(starts.Where(e => e.Clip.Name == "pop").Take(1));
        Assert.InRange(pop.Gain, 0.45f * 0.9f, 0.9f);
        Assert.Contains(starts, e => e.Clip.Name == "bump");
        Assert.Single(starts, e => e.Clip.Name == "snap");
        Assert.DoesNotContain(starts, e => e.Clip.Name == "arrive");
    }
}
