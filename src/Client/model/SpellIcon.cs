using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Model;

/// <summary>
/// One entry of the picture catalogue, by item id: the spell's icon, the pet's portrait and the
/// armor's body picture. The lobby scene fills the list; views take the first entry whose id matches.
/// </summary>
public sealed class SpellIcon
{
    public int id;
    public Picture? icon;
    public Picture? pet;
    public Picture? body;
}
