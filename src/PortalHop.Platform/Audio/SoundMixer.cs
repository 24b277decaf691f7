namespace PortalHop.Platform.Audio;

/// <summary>
/// The game's own mixer: an audio backend that sums what the audio sources play into mono samples
/// at <see cref="AudioClip.SampleRate"/>, for a recording of the run or any output that takes samples.
/// </summary>
/// <remarks>
/// Each voice keeps its own place in its clip and moves on by exactly the samples mixed, so a caller
/// that mixes a frame's worth of samples after each frame keeps the sound in step with the frame
/// clock, as the audio sources' own playing state is. Nothing starts or stops with a jump in the
/// wave: a sound cut short (stopped, paused, started again) fades out over <see cref="FadeFrames"/>
/// while its new start plays, a sound resumed or started part-way fades in, and a change of volume
/// glides over the same time. The sum goes through a soft limiter that leaves it as it is up to
/// <see cref="LimiterKnee"/> and above it bends it towards <see cref="Ceiling"/>, which it never
/// passes, so loud sounds together never clip. Mixing allocates nothing.
/// </remarks>
public sealed class SoundMixer : IAudioBackend
{
    /// <summary>4 ms: short enough to pass unheard, long enough that a cut does not click.</summary>
    public const int FadeFrames = AudioClip.SampleRate / 250;
    public const float LimiterKnee = 0.7f;
    /// <summary>The loudest sample the mix can reach, a little under full scale.</summary>
    public const float Ceiling = 0.98f;

    readonly List<Voice> voices = [];

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(clip);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Nothing to do here: the samples are made when <see cref="Mix"/> asks for them.</summary>
    public void Update() { }

    /// <summary>The next <paramref name="output"/>.Length samples of everything playing.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int kept = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            voice.MixInto(output);
            if (!voice.Done) voices[kept++] = voice;
        }
        voices.RemoveRange(kept, voices.Count - kept);
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
    }

    /// <summary>The soft limiter: unchanged up to the knee, then a smooth bend that stays under the ceiling.</summary>
    public static float Limit(float sample)
    {
        float size = MathF.Abs(sample);
        if (size <= LimiterKnee) return sample;
        const float room = Ceiling - LimiterKnee;
        return MathF.CopySign(LimiterKnee + room * MathF.Tanh((size - LimiterKnee) / room), sample);
    }

    sealed class Voice(AudioClip clip) : IAudioVoice
    {
        const float GlidePerSample = 1f / FadeFrames;

        /// <summary>The next sample of the clip to sound.</summary>
        int position;
        bool playing, loop, disposed;
        /// <summary>The volume asked for, and the one heard now, gliding towards it.</summary>
        float volume, gain;
        /// <summary>The sound last cut short: where it was, how loud, and the samples of its fade left.</summary>
        int tailPosition, tailLeft;
        float tailGain;

        public bool Loop
        {
            set => loop = value;
        }

        public float Volume
        {
            set => volume = Math.Clamp(value, 0f, 1f);
        }

        public void Play(double seconds)
        {
            CutShort();
            position = (int)Math.Clamp(Math.Round(seconds * AudioClip.SampleRate), 0, clip.FrameCount);
            if (loop) position %= clip.FrameCount;
            // From its beginning a clip opens with its own attack; anywhere else it fades in.
            gain = position == 0 ? volume : 0;
            playing = position < clip.FrameCount;
        }

        public void Pause() => CutShort();

        public void Resume()
        {
            if (playing || position >= clip.FrameCount) return;
            gain = 0;
            playing = true;
        }

        public void Stop()
        {
            CutShort();
            position = 0;
        }

        /// <summary>Let go of, it stays in the mix until its fade has run out (a scene change cuts
        /// its music this way).</summary>
        public void Dispose()
        {
            CutShort();
            disposed = true;
        }

        public bool Done => disposed && tailLeft == 0;

        void CutShort()
        {
            if (!playing) return;
            playing = false;
            (tailPosition, tailLeft, tailGain) = (position, FadeFrames, gain);
        }

        public void MixInto(Span<float> output)
        {
            var samples = clip.Samples;
            if (tailLeft > 0) MixTail(output, samples);
            if (!playing) return;
            for (int i = 0; i < output.Length; i++)
            {
                if (position == samples.Length)
                {
                    if (!loop)
                    {
                        playing = false;
                        return;
                    }
                    position = 0;
                }
                if (gain != volume) gain = gain < volume ? MathF.Min(gain + GlidePerSample, volume) : MathF.Max(gain - GlidePerSample, volume);
                output[i] += samples[position++] * gain;
            }
        }

        void MixTail(Span<float> output, ReadOnlySpan<float> samples)
        {
            for (int i = 0; i < output.Length && tailLeft > 0; i++, tailLeft--)
            {
                if (tailPosition == samples.Length)
                {
                    if (!loop)
                    {
                        tailLeft = 0;
                        return;
                    }
                    tailPosition = 0;
                }
                output[i] += samples[tailPosition++] * tailGain * tailLeft / FadeFrames;
            }
        }
    }
}
