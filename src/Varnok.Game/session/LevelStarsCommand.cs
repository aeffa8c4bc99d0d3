using Varnok.Platform.Host;

/// <summary>
/// Registers the scripting command "expect-stars BUTTON MIN [MAX]": the level button of that name shows
/// between MIN and MAX (3 unless given) lit stars, counted from the star images the player sees.
/// </summary>
public sealed class LevelStarsCommand : IContentModule
{
    public int order => 5;

    public void Register()
    {
        if (ScriptRunner.HasCommand("expect-stars")) return;
        ScriptRunner.AddCommand("expect-stars", c =>
        {
            var go = ScriptContext.FindActive(c.Arg(0)) ?? throw c.Fail($"'{c.Arg(0)}' is not active");
            var item = go.GetComponent<LevelSelectorItemScript>() ?? throw c.Fail($"'{c.Arg(0)}' is not a level button");
            int min = c.Int(1), max = c.args.Length > 2 ? c.Int(2) : 3;
            int lit = litStars(item);
            if (lit < min || lit > max) throw c.Fail($"'{c.Arg(0)}' shows {lit} lit star(s), expected {min} to {max}");
            return null;
        }, 2, 3);
    }

    /// <summary>Stars shown in the button's lit colour.</summary>
    public static int litStars(LevelSelectorItemScript item) =>
        item.stars.Count(s => s != null && s.gameObject.activeInHierarchy && s.color == item.activeColor);
}
