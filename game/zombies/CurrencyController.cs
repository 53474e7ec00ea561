using System.Numerics;
using Brimlo.Audio;
using Brimlo.Currency;
using Brimlo.Extensions;
using Platform.Core;
using Platform.Injection;
using Platform.Tween;

/// <summary>
/// Rewards kills with soft coins: each zombie death may drop a coin that bobs above the body and
/// bursts, with the coin sound, and one coin is credited at once. One per main scene.
/// </summary>
public class CurrencyController : Component
{
    public const string SOFT = "Soft";
    public const string COIN_SOUND = "Coin";
    public const float DEFAULT_CHANCE = 0.2f;

    /// <summary>How far the coin rises, how long one rise takes, and rises and falls in all (up, down, up).</summary>
    public const float COIN_RISE = 5f;
    public const float COIN_RISE_DURATION = 0.4f;
    public const int COIN_RISE_LOOPS = 3;

    private Prefab? _coinTemplate;
    private Prefab? _coinDestroyParticles;
    private float _chanceToGenerateCoin = DEFAULT_CHANCE;

    [Inject] private CurrencyManager? _currencyManager;
    [Inject] private AudioManager? _audioManager;

    private Currency? _currency;

    /// <summary>The coin shown at a drop; its template must not be rotated at the root (it rises along its up).</summary>
    public Prefab? CoinTemplate
    {
        get => _coinTemplate;
        set => _coinTemplate = value;
    }

    /// <summary>The burst shown where the coin ends; it must remove itself.</summary>
    public Prefab? CoinDestroyParticles
    {
        get => _coinDestroyParticles;
        set => _coinDestroyParticles = value;
    }

    /// <summary>Probability 0 … 1 that a kill drops a coin.</summary>
    public float ChanceToGenerateCoin
    {
        get => _chanceToGenerateCoin;
        set
        {
            if (!(value is >= 0f and <= 1f))
            {
                float safe = float.IsNaN(value) ? DEFAULT_CHANCE : Math.Clamp(value, 0f, 1f);
                Log.Warning(this, $"Coin chance {value} is outside 0 … 1; using {safe}.");
                value = safe;
            }
            _chanceToGenerateCoin = value;
        }
    }

    /// <summary>The soft currency, once the component has started (null when the scene has none).</summary>
    public Currency? Currency => _currency;

    protected override void Start()
    {
        Zombie.ZombieDied += OnZombieDied;
        _currency = _currencyManager?.GetCurrency(SOFT);
        if (_coinTemplate is null) Log.Error(this, "No coin template; drops are credited without showing a coin.");
    }

    // The death event is shared by every zombie of the process, so a removed controller must leave it.
    protected override void OnDestroy() => Zombie.ZombieDied -= OnZombieDied;

    /// <summary>Any zombie died: roll the chance, and on success show, sound and credit one coin.</summary>
    public void OnZombieDied(Transform zombie)
    {
        if (!RandomExtensions.TryChance(_chanceToGenerateCoin)) return;

        var coin = _coinTemplate?.Instantiate(null, zombie.Position, Quaternion.Identity);
        _audioManager?.PlayOnce(COIN_SOUND);
        if (coin is not null)
        {
            var t = coin.Transform;
            t.DoMove(t.Position + t.Up * COIN_RISE, COIN_RISE_DURATION)
                .SetLoops(COIN_RISE_LOOPS, LoopType.Yoyo)
                .OnComplete(() => Burst(coin));
        }
        // Credited now: the animation is only for show.
        _currency?.Earn(1f);
    }

    /// <summary>A debug button: 100 coins.</summary>
    [Brimlo.DebugTool.DTButton]
    public void Add100Currency() => _currency?.Earn(100f);

    /// <summary>A debug button: 1000 coins.</summary>
    [Brimlo.DebugTool.DTButton]
    public void Add1000Currency() => _currency?.Earn(1000f);

    private void Burst(Entity coin)
    {
        _coinDestroyParticles?.Instantiate(null, coin.Transform.Position, Quaternion.Identity);
        EngineObject.Destroy(coin);
    }
}
