/*
 * Checks the command-line choices and writes them into the shared session state (GameManager, the
 * player profile and the level, pursuit and traffic classes), then returns a scene name or an
 * error text, with the other one null. Traffic returns the highway scene itself. The other modes
 * all return the common driving scene, and apart from Pursuit they can leave the map's name in the
 * profile's savedPositionSceneName.
 */
using Varnok.Platform.Traffic;
using Varnok.Platform.Vehicles;

/// <summary>
/// The testers' quick start: sets the session as the garage would and names the driving scene to load.
/// </summary>
public static class QuickStart
{
    /// <summary>Prepares a drive; returns the scene to start in, or an error for the command line.</summary>
    public static (string? scene, string? error) Prepare(string mode, string? car, int? level, string? map, string? pursuit = null, string? subMode = null)
    {
        var gm = GameManager.Instance;
        var profile = PlayerModel.instance;
        // Without a car argument, Levels falls back to a fixed car, and the other modes to the one
        // the profile has selected.
        car ??= mode == "Levels" ? "Dodge Challenger" : profile.SelectedCar;
        // This runs before the switch, so an unknown car is refused with the session untouched.
        if (gm.getCarIndex(car) < 0) return (null, $"unknown car '{car}'; cars: {string.Join(", ", gm.carNames)}");
        switch (mode)
        {
            case "Local":
                gm.gameType = Enums.GameType.Local;
                GameManager.isTraffic = false;
                profile.SelectedCar = car;
                if (map != null) profile.savedPositionSceneName = map;
                break;
            case "Levels":
                gm.gameType = Enums.GameType.Levels;
                GameManager.isTraffic = false;
                var levels = LevelsManagerScript.instance;
                // The car goes in first because the level count and the range check below read
                // carLevels for it.
                levels.setCar(car);
                if (levels.carLevels.levels.Count == 0) return (null, $"'{car}' has no levels");
                int id = level ?? 0;
                // Levels count from 0: with 10 levels, 0 to 9 pass and 10 is refused. No argument
                // means level 0.
                if (id < 0 || id >= levels.carLevels.levels.Count) return (null, $"--level wants 0 to {levels.carLevels.levels.Count - 1}");
                LevelsManagerScript.currentLevelID = id;
                // A map argument overrides the level's own scene, which is looked up only after
                // currentLevelID is set.
                profile.savedPositionSceneName = map ?? levels.getCurrentLevel().scene;
                break;
            case "Online":
                gm.gameType = Enums.GameType.Online;
                GameManager.isTraffic = false;
                profile.SelectedCar = car;
                profile.savedPositionSceneName = OnlineMap.Name;
                // the race is bet on as from the garage's page
                if (!OnlineBet.take()) return (null, $"the online race wants a stake of {OnlineBet.stake}; the profile holds {profile.money}");
                break;
            case "Arena":
                if (map != null) return (null, "--map does not go with --drive Arena: the arena has its own map");
                gm.gameType = Enums.GameType.Arena;
                GameManager.isTraffic = false;
                profile.SelectedCar = car;
                profile.savedPositionSceneName = ArenaMap.Name;
                break;
            case "Pursuit":
                // Enum parsing also accepts numbers, so "1" is turned away by the integer test and
                // undefined values by IsDefined. Case counts: "easy" fails. With no argument
                // "Easy" is parsed, and the integer test on null is false, so it passes.
                if (!Enum.TryParse<Enums.PursuitType>(pursuit ?? "Easy", ignoreCase: false, out var difficulty) || !Enum.IsDefined(difficulty) || int.TryParse(pursuit, out _))
                    return (null, "--pursuit wants Easy, Normal or Hard");
                if (map != null) return (null, "--map does not go with --drive Pursuit: each difficulty has its own map");
                gm.gameType = Enums.GameType.Pursuit;
                gm.pursuitType = difficulty;
                GameManager.isTraffic = false;
                profile.SelectedCar = car;
                // The difficulty and car are stored before init, and the level it leaves is then
                // tested; null ends the start with an error.
                PolicePursuitManager.Instance.init();
                if (PolicePursuitManager.Instance.CurrentPursuitLevel == null) return (null, $"'{car}' has no pursuit levels");
                break;
            case "Traffic":
            {
                var scene = map ?? HighwayScenes.Day;
                if (!HighwayScenes.IsHighway(scene)) return (null, $"unknown highway '{scene}'; highways: {string.Join(", ", HighwayScenes.names)}");
                // Cleared first, so a sub-mode left by an earlier call does not carry over when
                // none is given.
                TrafficRun.pendingMode = null;
                if (subMode != null)
                {
                    if (!Enum.TryParse<TrafficMode>(subMode, false, out var m) || !Enum.IsDefined(m)) return (null, "--mode wants OneWay, TwoWay, TimeAttack or SpeedBomb");
                    TrafficRun.pendingMode = m;
                }
                gm.gameType = Enums.GameType.Traffic;
                GameManager.isTraffic = true;
                profile.SelectedCar = car;
                return (scene, null);
            }
            default:
                return (null, "--drive wants Local, Levels, Online, Pursuit, Arena or Traffic");
        }
        // Reached by each mode that breaks out of the switch; Traffic and the errors have already
        // returned.
        return (GameSceneBuilder.Name, null);
    }
}
