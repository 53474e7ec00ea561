using Platform.Audio;
using Platform.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Backend;

/// <summary>
/// The sound device through raylib: one 44.1 kHz stereo float stream that the audio system fills
/// block by block. Only raylib's stream is used; raylib's own sounds are not. When no device can
/// be opened it logs once and reports not ready, and the game runs silent.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    public const int SAMPLE_RATE = 44100;
    // Raylib double-buffers a stream: two blocks of about 23 ms each are queued at most.
    public const int BLOCK_FRAMES = 1024;

    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _disposed;

    public RaylibAudioOutput()
    {
        InitAudioDevice();
        _deviceOpen = IsAudioDeviceReady();
        if (!_deviceOpen)
        {
            Log.Warning(this, "No sound device could be opened; the game runs without sound.");
            return;
        }
        SetAudioStreamBufferSizeDefault(BLOCK_FRAMES);
        _stream = LoadAudioStream(SAMPLE_RATE, 32, 2);
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(_stream))
        {
            Log.Warning(this, "The sound device gave no audio stream; the game runs without sound.");
            Close();
            return;
        }
        PlayAudioStream(_stream);
        IsReady = true;
    }

    public bool IsReady { get; private set; }
    public int SampleRate => SAMPLE_RATE;
    public int BlockFrames => BLOCK_FRAMES;

    public bool CanWrite => IsReady && IsAudioStreamProcessed(_stream);

    public unsafe void Write(ReadOnlySpan<float> block)
    {
        if (!IsReady) return;
        if (block.Length != BLOCK_FRAMES * 2) throw new ArgumentException($"A block is {BLOCK_FRAMES} stereo frames.", nameof(block));
        fixed (float* p = block) UpdateAudioStream(_stream, p, BLOCK_FRAMES);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
    }

    private void Close()
    {
        if (IsReady)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            IsReady = false;
        }
        if (_deviceOpen)
        {
            CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
