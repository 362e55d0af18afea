using Brakkon.Engine;
using Brakkon.Game.Art;

namespace Vantor;

/// <summary>
/// One character's models and thumbnail, on each character model of the showroom and of the catalogue. A model of
/// the roster (<see cref="characterNumber"/> 0 or more) gets the templates it lacks from the roster the first time
/// they are asked for; any left empty fall back to the character manager's defaults.
/// </summary>
public class CharacterSpecs : Behaviour
{
    public GameObject? CharacterIdle;
    public GameObject? CharacterRunning;
    public GameObject? CharacterRagdoll;
    public Sprite? CharacterSprite;

    /// <summary>The roster character whose templates fill the empty fields; −1 for a model set up by hand.</summary>
    public int characterNumber = -1;

    /// <summary>A receiver for the walk's footstep events.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "an animation event reaches it by name")]
    public void Step()
    {
    }

    /// <summary>Fills the empty model fields from the roster (nothing for a model set up by hand).</summary>
    public void Prepare()
    {
        var roster = characterNumber >= 0 ? CharacterRoster.Current : null;
        if (roster is null || !roster.Has(characterNumber))
        {
            return;
        }

        CharacterIdle = IsAlive(CharacterIdle) ? CharacterIdle : roster.Idle(characterNumber);
        CharacterRunning = IsAlive(CharacterRunning) ? CharacterRunning : roster.Running(characterNumber);
        CharacterRagdoll = IsAlive(CharacterRagdoll) ? CharacterRagdoll : roster.Ragdoll(characterNumber);
    }
}
