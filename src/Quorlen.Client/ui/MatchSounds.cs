using Quorlen.Engine.Scene;
using Quorlen.Model;
using Quorlen.Render;

namespace Quorlen.UI;

/// <summary>
/// The sounds of a match, played on the <see cref="SoundBoard"/> from what the match does: the player's
/// snake eating, boosting and dying, a snake running into the player's body, and the game-over panel.
/// </summary>
/// <remarks>
/// Contacts are reported while physics steps, so the frame's sounds are played in the late update: all the
/// food the player ate in one frame makes one blip. An online match hears no contacts (the server decides
/// them), so there, with <see cref="eatsFromScore"/>, a rise of the player's score is the eat, and a snake
/// dying on the player's body goes unheard.
/// </remarks>
public sealed class MatchSounds : Component, ISnakeEvents
{
    /// <summary>Seconds between two turbo pulses; a little longer than a pulse, so that none is cut off by the next.</summary>
    public const float TurboRepeatSeconds = 0.15f;

    /// <summary>Seconds from the game-over panel to its notes, so that they follow the crash rather than drown it.</summary>
    public const float GameOverDelaySeconds = 0.4f;

    /// <summary>Follow the player's score for eats instead of the contacts (an online match).</summary>
    public bool eatsFromScore;

    private SoundBoard? _board;
    private GameOverPanel? _gameOver;
    private SnakeState? _player;
    private bool _playerSeen;
    private bool _playerGone;
    private int _lastScore;
    private int _eatenWeight;
    private int _eatenItems;
    private bool _killed;
    private bool _boosting;
    private float _sinceTurboPulse;
    private float _gameOverIn = -1f;
    private bool _gameOverShown;

    public void FoodEaten(SnakeState eater, int weight)
    {
        if (!eatsFromScore && eater.CompareTag(Tags.Player))
        {
            _eatenWeight += weight;
            _eatenItems++;
        }
    }

    public void RanInto(SnakeState dead, SnakeState body) => _killed |= body.CompareTag(Tags.Player) && !dead.CompareTag(Tags.Player);

    protected override void OnEnable() => Engine.SetSingleton<ISnakeEvents>(this);

    protected override void OnDisable()
    {
        if (Engine.GetSingleton<ISnakeEvents>() == this)
        {
            Engine.SetSingleton<ISnakeEvents>(null);
        }
    }

    protected override void Start()
    {
        _board = SoundBoard.Of(Engine);
        _gameOver = Engine.FindComponent<GameOverPanel>();
    }

    protected override void LateUpdate()
    {
        if (_board is null)
        {
            return;
        }
        FollowPlayer();
        if (_eatenItems > 0)
        {
            _board.Play(_board.Sounds.Eat(_eatenWeight, _eatenItems));
        }
        if (_killed)
        {
            _board.Play(_board.Sounds.Kill);
        }
        _eatenWeight = 0;
        _eatenItems = 0;
        _killed = false;
        Turbo(_player is { IsDestroyed: false, isTurbo: true });
        GameOver();
    }

    private void FollowPlayer()
    {
        if (_player is null or { IsDestroyed: true })
        {
            _player = Engine.FindWithTag(Tags.Player)?.GetComponent<SnakeState>();
            if (_player is not null)
            {
                _playerSeen = true;
                _lastScore = _player.score;
            }
        }
        if (_player is { IsDestroyed: false } player)
        {
            if (eatsFromScore && player.score > _lastScore)
            {
                _eatenWeight += player.score - _lastScore;
                _eatenItems++;
            }
            _lastScore = player.score;
            return;
        }
        // Gone after being seen: the snake died (or, online, the server no longer sends it).
        if (_playerSeen && !_playerGone)
        {
            _playerGone = true;
            _board!.Play(_board.Sounds.Death);
        }
    }

    /// <summary>Pulses while the snake boosts, the first at once; the last one rings out by itself, being short and faded.</summary>
    private void Turbo(bool boosting)
    {
        if (!boosting)
        {
            _boosting = false;
            return;
        }
        if (!_boosting)
        {
            _boosting = true;
            _sinceTurboPulse = 0f;
            _board!.Play(_board.Sounds.Turbo);
            return;
        }
        _sinceTurboPulse += Time.DeltaTime;
        if (_sinceTurboPulse >= TurboRepeatSeconds)
        {
            _sinceTurboPulse -= TurboRepeatSeconds;
            _board!.Play(_board.Sounds.Turbo);
        }
    }

    private void GameOver()
    {
        if (!_gameOverShown && _gameOver?.panel is { ActiveSelf: true })
        {
            _gameOverShown = true;
            _gameOverIn = GameOverDelaySeconds;
        }
        if (_gameOverIn < 0f)
        {
            return;
        }
        _gameOverIn -= Time.DeltaTime;
        if (_gameOverIn <= 0f)
        {
            _gameOverIn = -1f;
            _board!.Play(_board.Sounds.GameOver);
        }
    }
}
