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
/// The picture catalogue the windows look pictures up in, first match by id. The lobby's screen
/// controller shares this list as its <c>SpellIcons</c>; it starts with the pictures drawn in code
/// for the ids of the reference catalogue, and a scene may replace or add entries.
/// </summary>
public static class SpellIconCatalog
{
    public static readonly List<SpellIcon> SpellIcons = Defaults();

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

    /// <summary>Puts the drawn defaults back, so a test that changed the list leaves none of it behind.</summary>
    internal static void ResetForTests()
    {
        SpellIcons.Clear();
        SpellIcons.AddRange(Defaults());
    }
}
