namespace MageDuel.Client.Battle;

/// <summary>
/// The animation controller of a hero as the battle drives it: boolean parameters ("Attack",
/// "Take Damage", "Die") that the battle only ever sets to true and the controller resets once
/// the animation has played.
/// </summary>
public interface IUnitAnimator
{
    void SetBool(string name, bool value);

    bool GetBool(string name);
}
