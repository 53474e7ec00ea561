namespace Platform.Audio;

/// <summary>
/// Where the mixed sound goes: a device stream that takes fixed blocks of interleaved stereo
/// float frames. The audio system decides when and how much to write; the output only says
/// whether it can take another block now.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a device is open and accepts blocks; false runs the game silent.</summary>
    bool IsReady { get; }

    /// <summary>Frames per second of the stream.</summary>
    int SampleRate { get; }

    /// <summary>Frames in every block passed to <see cref="Write"/>.</summary>
    int BlockFrames { get; }

    /// <summary>The device has room for one more block.</summary>
    bool CanWrite { get; }

    /// <summary>Queues one block: <see cref="BlockFrames"/> × 2 samples, left and right interleaved.</summary>
    void Write(ReadOnlySpan<float> block);
}
