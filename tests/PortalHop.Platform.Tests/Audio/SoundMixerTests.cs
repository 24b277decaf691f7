/*
 * Renders SoundMixer into plain float arrays and compares the samples, so no sound device is
 * involved. Voices come from the mixer and are changed between calls to Mix, whose output
 * continues where the previous call stopped. Several tests lean on the shape of the swell clip: it
 * climbs for 200 samples and then holds 0.25, so a sudden jump in the output comes from the mixer
 * and not from the clip. The last tests cover WavFileWriter, for allocation while writing and for
 * what it leaves on disk.
 */
using System.Buffers.Binary;
using PortalHop.Platform.Audio;

namespace PortalHop.Platform.Tests;

public class SoundMixerTests
{
    /// <summary>A clip that opens with a 200-sample attack to 0.25 and holds there, as the game's sounds open.</summary>
    static readonly AudioClip swell = new("swell", [.. Enumerable.Range(0, 2000).Select(i => 0.25f * Math.Min(1, i / 200f))]);

    /// <summary>
    /// Voice positions and fades have to carry over from block to block. For 500 samples it asks
    /// for five blocks of 97 and a last one of 15.
    /// </summary>
    static float[] Mix(SoundMixer mixer, int samples)
    {
        var output = new float[samples];
        // In uneven blocks, as frames of different lengths ask.
        for (int start = 0; start < samples; start += 97) mixer.Mix(output.AsSpan(start, Math.Min(97, samples - start)));
        return output;
    }

    /// <summary>
    /// Measures a click as the largest difference between neighbouring samples.
    /// </summary>
    static float LargestStep(float[] samples)
    {
        float largest = 0;
        for (int i = 1; i < samples.Length; i++) largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        return largest;
    }

    [Fact]
    public void A_clip_sounds_sample_for_sample_at_its_volume_once_or_looping_without_a_gap()
    {
        var mixer = new SoundMixer();
        var once = mixer.CreateVoice(swell);
        once.Volume = 0.5f;
        once.Play(0);
        var heard = Mix(mixer, 2600);
        // Compared for exact equality from the first sample: a start at 0 gets no fade-in, and
        // past the clip's 2000 samples the voice is silent.
        for (int i = 0; i < 2600; i++) Assert.Equal(i < 2000 ? 0.5f * swell.Samples[i] : 0, heard[i]);

        once.Dispose();
        var looping = mixer.CreateVoice(swell);
        looping.Loop = true;
        looping.Volume = 1;
        // Play takes seconds, so sample 1000 is converted here. Output sample 1000 is then clip
        // sample 0 again, the first wrap of the loop.
        looping.Play(1000 / (double)AudioClip.SampleRate);
        heard = Mix(mixer, 5000);
        // Started part-way it fades in; after that every pass follows the last with no sample missing.
        for (int i = SoundMixer.FadeFrames; i < 5000; i++) Assert.Equal(swell.Samples[(1000 + i) % 2000], heard[i]);
        Assert.True(heard[0] < 0.01f);
    }

    /// <summary>
    /// Each name picks a case in both switches of the test below, so a new one needs a case in
    /// each.
    /// </summary>
    public static TheoryData<string> Cuts() => ["stop", "pause", "resume", "restart", "silence", "let go"];

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_sound_cut_short_fades_and_changes_of_volume_glide_so_nothing_clicks(string cut)
    {
        var mixer = new SoundMixer();
        var voice = mixer.CreateVoice(swell);
        voice.Volume = 1;
        voice.Play(0);
        // 500 samples is past the 200-sample attack, so the cut lands while the voice sounds at
        // its full 0.25.
        var before = Mix(mixer, 500);
        if (cut == "resume")
        {
            voice.Pause();
            // Lets the pause fade out first, so that the step measured later is the one made by
            // resuming.
            before = Mix(mixer, 300);
        }
        switch (cut)
        {
            case "stop": voice.Stop(); break;
            case "pause": voice.Pause(); break;
            case "resume": voice.Resume(); break;
            case "restart": voice.Play(0); break;
            case "silence": voice.Volume = 0; break;
            case "let go": voice.Dispose(); break;
        }
        var heard = Mix(mixer, 1200);
        // Puts the last sample before the cut in front of the new output, so a jump exactly at the
        // cut is measured too.
        float[] across = [before[^1], .. heard];

        // The swell rises at most 0.25/200 a sample; a fade or glide over FadeFrames adds at most 0.25/FadeFrames.
        Assert.True(LargestStep(across) <= 0.25f / 200 + 0.25f / SoundMixer.FadeFrames + 1e-6f, $"a step of {LargestStep(across)}");
        // Drops the fade itself. Index FadeFrames in what remains is therefore 2 * FadeFrames
        // samples after the cut, which is why the expected positions below use that number.
        var after = heard[SoundMixer.FadeFrames..];
        switch (cut)
        {
            case "stop" or "pause" or "silence" or "let go":
                Assert.All(after, s => Assert.Equal(0, s));
                break;
            case "resume": // on from where it was paused
                Assert.Equal(swell.Samples[500 + 2 * SoundMixer.FadeFrames], after[SoundMixer.FadeFrames]);
                break;
            case "restart": // from the beginning, the old sound gone
                Assert.Equal(swell.Samples[2 * SoundMixer.FadeFrames], after[SoundMixer.FadeFrames]);
                break;
        }
    }

    [Fact]
    public void The_limiter_leaves_quiet_mixes_alone_and_keeps_loud_ones_under_full_scale()
    {
        Assert.Equal(0.5f, SoundMixer.Limit(0.5f));
        Assert.Equal(-SoundMixer.LimiterKnee, SoundMixer.Limit(-SoundMixer.LimiterKnee));
        float last = 0;
        // Checks that a louder input never gives a quieter output, that the ceiling holds, and
        // that negative input mirrors positive. The range up to 40 is twice what the twenty voices
        // below can add up to.
        for (float x = 0; x < 40; x += 0.01f)
        {
            float y = SoundMixer.Limit(x);
            Assert.True(y >= last && y <= SoundMixer.Ceiling, $"{x} gives {y}");
            Assert.Equal(-y, SoundMixer.Limit(-x));
            last = y;
        }

        // Twenty full-scale sounds at once stay under full scale.
        var mixer = new SoundMixer();
        // The clip alternates between 1 and -1 and the voices start together, so their peaks
        // coincide and the sum swings between 20 and -20 before limiting.
        var loud = new AudioClip("loud", [.. Enumerable.Range(0, 1000).Select(i => i % 2 == 0 ? 1f : -1f)]);
        for (int i = 0; i < 20; i++)
        {
            var voice = mixer.CreateVoice(loud);
            voice.Volume = 1;
            voice.Play(0);
        }
        Assert.All(Mix(mixer, 1000), s => Assert.True(Math.Abs(s) <= SoundMixer.Ceiling && Wav.ToPcm16(s) < short.MaxValue));
    }

    [Fact]
    public void Mixing_and_writing_allocate_nothing_once_running()
    {
        var mixer = new SoundMixer();
        var voices = Enumerable.Range(0, 8).Select(_ => mixer.CreateVoice(swell)).ToList();
        var block = new float[735];
        string path = Path.Combine(Path.GetTempPath(), $"mixer-{Guid.NewGuid():N}.wav");
        // Finish is not called, so disposing the writer leaves nothing behind at this path.
        using var file = new WavFileWriter(path);
        // Restarts the voices in turn while varying loop and volume (0 to 1 in quarters), and on
        // every seventh frame stops the next voice, so starts, fades and stops overlap as they
        // would in play.
        void Frame(int n)
        {
            var voice = voices[n % voices.Count];
            voice.Loop = n % 3 == 0;
            voice.Volume = n % 5 / 4f;
            voice.Play(0);
            if (n % 7 == 0) voices[(n + 1) % voices.Count].Stop();
            mixer.Mix(block);
            file.Write(block);
        }
        // Uses each of the eight voices at least twice before measuring, so one-time costs of the
        // first calls are not counted.
        for (int n = 0; n < 20; n++) Frame(n);

        // This counter covers the current thread alone, so tests running in parallel do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 600; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_wav_file_takes_its_name_only_when_finished_and_otherwise_leaves_the_path_as_it_was()
    {
        // A folder of its own lets the file counts below reveal any temporary file left behind.
        string dir = Path.Combine(Path.GetTempPath(), $"wav-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "out.wav");
            File.WriteAllText(path, "the old recording");
            // Disposed without Finish: the recording is dropped and the old file keeps its
            // contents.
            using (var unfinished = new WavFileWriter(path)) unfinished.Write([0.5f, -0.5f]);
            Assert.Equal("the old recording", File.ReadAllText(path));
            Assert.Single(Directory.GetFiles(dir));

            float[] samples = [0, 0.5f, -0.5f, 1, -1, 2];
            using (var file = new WavFileWriter(path))
            {
                file.Write(samples);
                file.Write(new float[10000]);      // more than one block of bytes at a time
                Assert.Equal("the old recording", File.ReadAllText(path));
                file.Finish();
            }
            var bytes = File.ReadAllBytes(path);
            Assert.Single(Directory.GetFiles(dir));
            // 6 samples and 10000 more, at two bytes each, follow the header.
            Assert.Equal(Wav.HeaderBytes + 2 * 10006, bytes.Length);
            var header = new byte[Wav.HeaderBytes];
            Wav.WriteHeader(header, 2 * 10006);
            Assert.Equal(header, bytes[..Wav.HeaderBytes]);
            // The size field at offset 4 counts everything after the first 8 bytes of the file, so
            // it is 36 header bytes plus the data, 20048 here.
            Assert.Equal(36 + 2 * 10006, BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)));
            // Half scale rounds to 16384, the out-of-range 2 is held at 32767 instead of wrapping,
            // and -1 becomes -32767, the mirror of 1.
            short[] pcm = [0, 16384, -16384, 32767, -32767, 32767];
            for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i], BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(Wav.HeaderBytes + 2 * i)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
