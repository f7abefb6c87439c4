namespace MageDuel.Client.Ui;

/// <summary>One entry of the picture catalogue: a spell's icon, a pet's portrait and an armor's body picture, by item id.</summary>
public sealed class SpellIcon
{
    public int id;
    public ItemPicture? icon;
    public ItemPicture? pet;
    public ItemPicture? body;
}

/// <summary>
/// The picture catalogue the windows look pictures up in, first match by id: the pictures drawn in
/// code for the ids of the reference catalogue. Fixed for the run; the lobby's screen controller
/// shows the same list as its <c>SpellIcons</c>.
/// </summary>
public static class SpellIconCatalog
{
    public static readonly IReadOnlyList<SpellIcon> SpellIcons = Defaults().AsReadOnly();

    /// <summary>The first entry with that id, or null.</summary>
    public static SpellIcon? Find(int id)
    {
        foreach (var entry in SpellIcons)
            if (entry.id == id) return entry;
        return null;
    }

    private static List<SpellIcon> Defaults()
    {
        var list = new List<SpellIcon>();
        for (int id = 1; id <= ItemIcons.KnownItems; id++)
            list.Add(new SpellIcon { id = id, icon = ItemIcons.SpellPicture(id), pet = ItemIcons.PetPicture(id), body = ItemIcons.ArmorPicture(id) });
        return list;
    }
}
