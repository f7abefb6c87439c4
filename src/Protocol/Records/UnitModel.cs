/*
 * Keeps a fighter's state and its pet's in one flat object, with positions as 2D vectors.
 */
using System.Numerics;

namespace MageDuel.Protocol.Records;

/// <summary>One combatant with its pet.</summary>
public class UnitModel
{
    public string? nm;
    public long pId;
    public string? sk;
    public int hp;
    public int wpn;
    /// <summary>
    /// A float, so it can hold fractions that the integer hp cannot.
    /// </summary>
    public float mana;
    public int mm;
    public float manaRegen;
    public int dmg;
    public int mnc;
    public Vector2 pos;
    public long ppid;
    public string? psk;
    public int php;
    public float phpm;
    public Vector2 ppos;
    public bool h;
}
