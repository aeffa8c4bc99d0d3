/// <summary>The level missions of every car ("LevelsData" in the data folder).</summary>
public class LevelsData : IDataAsset
{
    /// <summary>
    /// One group per car. A level's position in its group's list is what LevelsManagerScript uses
    /// to fetch it, so reordering levels changes which level an id means.
    /// </summary>
    public List<CarLevels> levelGroups = new();
    /// <summary>Picture paths of the level kinds, indexed by <see cref="LevelType"/>.</summary>
    public List<string> levelTypeSprites = new();

    /// <summary>The picture of a level kind (null when its path names nothing).</summary>
    public Varnok.Platform.UI.Sprite? getSprite(LevelType levelType) =>
        Resources.Load<Varnok.Platform.UI.Sprite>(levelTypeSprites[(int)levelType]);

    /// <summary>The car's group, or an empty one (no name, no levels) for a car without levels.</summary>
    public CarLevels getCar(string carName)
    {
        // The match is case-sensitive, and the first group wins when two share a name; Validate
        // reports such duplicates.
        foreach (var group in levelGroups)
            if (string.Equals(group.carName, carName, StringComparison.Ordinal)) return group;
        // A new object each time, so callers can read its levels without a null check and changes
        // to it do not reach levelGroups.
        return new CarLevels();
    }

    /// <summary>
    /// Collects the problems as text instead of stopping at the first, so one run shows everything
    /// that needs correcting; an empty list means the data passed. Entries too incomplete to
    /// inspect are reported and skipped.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (levelGroups == null) { problems.Add("levelGroups is missing"); return problems; }
        // getSprite indexes the paths by the enum's number, so the four kinds, numbered 0 to 3,
        // need four paths. A new kind raises this count by itself.
        int kinds = Enum.GetValues<LevelType>().Length;
        if (levelTypeSprites == null || levelTypeSprites.Count < kinds)
            problems.Add($"levelTypeSprites needs {kinds} entries, one per level kind");
        else if (levelTypeSprites.Any(string.IsNullOrEmpty))
            problems.Add("levelTypeSprites has an empty entry");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in levelGroups)
        {
            if (group == null) { problems.Add("a level group is null"); continue; }
            var car = group.carName;
            if (string.IsNullOrEmpty(car)) { problems.Add("a level group has no car name"); continue; }
            // A repeated car is reported, but its levels are still checked below.
            if (!seen.Add(car)) problems.Add($"{car}: two level groups");
            if (group.levels == null || group.levels.Count == 0) { problems.Add($"{car}: no levels"); continue; }
            for (int i = 0; i < group.levels.Count; i++)
            {
                var l = group.levels[i];
                var where = $"{car} level {i}";
                if (l == null) { problems.Add(where + ": null"); continue; }
                // prepareLevel takes a level by index but stores its id as currentLevelID, which
                // getCurrentLevel uses as an index again. With id 3 at index 2, choosing level 2
                // would play level 3.
                if (l.id != i) problems.Add($"{where}: id {l.id} differs from its index");
                if (!Enum.IsDefined(l.levelType)) problems.Add($"{where}: unknown kind {(int)l.levelType}");
                // prepareLevel copies this name into the chosen scene, so it must match an entry
                // of the game's scene list exactly.
                if (Array.IndexOf(GameManager.Instance.scenes, l.scene) < 0) problems.Add($"{where}: '{l.scene}' is not a city map");
                // Written as a negated "greater than" so that NaN is reported as well as zero and
                // negatives; the limits below use the same form.
                if (!(l.goodFinishTime > 0)) problems.Add(where + ": goodFinishTime must be positive");
                if (l.maxMoneyCount < 0) problems.Add(where + ": negative reward");
                // Only the fields that matter to the kind are checked. An unknown kind, already
                // reported above, matches no case.
                switch (l.levelType)
                {
                    case LevelType.RandomCheckpoint:
                        if (!(l.checkPointTimeToAdd > 0)) problems.Add(where + ": checkPointTimeToAdd must be positive");
                        if (l.neededCheckpointsCount < 1) problems.Add(where + ": needs at least one checkpoint");
                        break;
                    case LevelType.Checkpoints:
                        if (l.neededCheckpointsCount < 1) problems.Add(where + ": needs at least one checkpoint");
                        break;
                    case LevelType.Jump:
                        if (!(l.gameTimeLimit > 0)) problems.Add(where + ": gameTimeLimit must be positive");
                        break;
                    case LevelType.Parking:
                        // The two times are compared only when the limit itself is valid. With a
                        // limit of 60, a good time of 60 passes and 61 is reported.
                        if (!(l.gameTimeLimit > 0)) problems.Add(where + ": gameTimeLimit must be positive");
                        else if (l.goodFinishTime > l.gameTimeLimit) problems.Add(where + ": goodFinishTime exceeds the time limit, 3 stars unreachable");
                        break;
                }
            }
        }
        return problems;
    }
}
