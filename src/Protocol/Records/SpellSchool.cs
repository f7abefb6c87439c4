namespace MageDuel.Protocol.Records;

/// <summary>Magic school; travels as its integer value.</summary>
public enum SpellSchool
{
    mage = 0,
    fire = 1,
    water = 2,
    shadow = 3,
    light = 4,
}
