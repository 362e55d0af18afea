using Brakkon.Engine;

namespace Vantor;

/// <summary>
/// Hands the chosen character's models to a run: the runner that leaves the wrecked car and the ragdoll left when it
/// is knocked down. Models a character lacks fall back to the defaults.
/// </summary>
public class CharacterSwitcherManager : Behaviour
{
    private static CharacterSwitcherManager? _instance;

    public GameObject? defaultPlayerIdle;
    public GameObject? defaultPlayerRunning;
    public GameObject? defaultPlayerRagdoll;
    public GameObject? CurrentPlayerIdle;
    public GameObject? CurrentPlayerRunning;
    public GameObject? CurrentPlayerRagdoll;

    public static CharacterSwitcherManager? Instance => _instance ? _instance : null;

    protected override void Awake()
    {
        if (_instance && !ReferenceEquals(_instance, this))
        {
            Destroy(gameObject);
            return;
        }

        _instance = this;
        // Until a character is chosen the run uses the default models.
        CurrentPlayerIdle = CurrentPlayerIdle ? CurrentPlayerIdle : defaultPlayerIdle;
        CurrentPlayerRunning = CurrentPlayerRunning ? CurrentPlayerRunning : defaultPlayerRunning;
        CurrentPlayerRagdoll = CurrentPlayerRagdoll ? CurrentPlayerRagdoll : defaultPlayerRagdoll;
    }

    /// <summary>Takes the chosen character's models, the defaults for any it lacks.</summary>
    public void SetCurrentCharacter(GameObject? _playerIdle, GameObject? _playerRunning, GameObject? _playerRagdoll)
    {
        CurrentPlayerIdle = _playerIdle ? _playerIdle : defaultPlayerIdle;
        CurrentPlayerRunning = _playerRunning ? _playerRunning : defaultPlayerRunning;
        CurrentPlayerRagdoll = _playerRagdoll ? _playerRagdoll : defaultPlayerRagdoll;
    }
}
