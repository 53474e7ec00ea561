using Platform.Core;

namespace Brimlo.Audio;

/// <summary>
/// A fixed set of players made once at start-up as children of this object. Free players are
/// handed out oldest first; a player given back joins the end of the queue.
/// </summary>
public class AudioPool : Component
{
    public const uint DEFAULT_SOUNDS_AMOUNT = 50;

    private Prefab? _audioPlayerTemplate;
    private uint _soundsAmountSimultaneously = DEFAULT_SOUNDS_AMOUNT;
    private readonly Queue<AudioPlayer> _openedPool = new();
    private readonly List<AudioPlayer> _closedPool = new();
    private bool _initialized;

    /// <summary>Template of one player: an <see cref="AudioPlayer"/> and an audio source on its root.</summary>
    public Prefab? AudioPlayerTemplate
    {
        get => _audioPlayerTemplate;
        set => _audioPlayerTemplate = value;
    }

    /// <summary>Players made; the most sounds that can be out of the pool at once.</summary>
    public uint SoundsAmountSimultaneously
    {
        get => _soundsAmountSimultaneously;
        set => _soundsAmountSimultaneously = value;
    }

    public int FreeCount => _openedPool.Count;
    public int HandedOutCount => _closedPool.Count;

    /// <summary>Makes the players. Runs once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var template = _audioPlayerTemplate;
        if (template is null)
        {
            Log.Error(this, $"{Name} has no player template; using a plain one with no mixer group.");
            template = AudioPlayer.CreateTemplate();
        }
        for (uint i = 0; i < _soundsAmountSimultaneously; i++)
        {
            var entity = template.Instantiate(Transform);
            var player = entity.GetComponent<AudioPlayer>();
            if (player is null)
            {
                Log.Error(this, $"The player template {template.Name} has no AudioPlayer on its root; the pool stays empty.");
                EngineObject.Destroy(entity);
                break;
            }
            player.Initialize(this);
            _openedPool.Enqueue(player);
        }
    }

    /// <summary>The oldest free player, now handed out; null when all are in use.</summary>
    public AudioPlayer? TrySpawn()
    {
        while (_openedPool.Count > 0)
        {
            var player = _openedPool.Dequeue();
            if (player == null) continue; // destroyed from outside
            _closedPool.Add(player);
            return player;
        }
        return null;
    }

    /// <summary>Takes a handed-out player back; any other player is left as it is, with a warning.</summary>
    public void Despawn(AudioPlayer player)
    {
        int index = IndexOf(player);
        if (index < 0)
        {
            Log.Warning(this, $"You are trying to dispawn {nameof(AudioPlayer)} which not in the pool");
            return;
        }
        _closedPool.RemoveAt(index);
        _openedPool.Enqueue(player);
    }

    private int IndexOf(AudioPlayer player)
    {
        for (int i = 0; i < _closedPool.Count; i++)
            if (ReferenceEquals(_closedPool[i], player)) return i;
        return -1;
    }
}
