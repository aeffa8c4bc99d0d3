using System.Globalization;

/// <summary>
/// The player's profile: typed accessors over the preference store with fixed keys and defaults. Only the
/// diamond balance is cached; everything else is read and written through on every access.
/// </summary>
public class PlayerModel
{
    static PlayerModel? _instance;

    public static PlayerModel instance => _instance ??= new PlayerModel();

    // One profile object per process; a test host that restarts the engine gets a fresh one.
    internal static void ResetStatics() => _instance = null;

    /// <summary>Cached diamond balance; -1 until the store has been read.</summary>
    int _diamond = -1;

    PlayerModel()
    {
        if (PlayerPrefs.GetInt("player_first_run", 0) == 0)
        {
            PlayerPrefs.SetInt("player_first_run", 1);
            PlayerPrefs.SetString("sensetivity", "Fast");
        }
    }

    public int money
    {
        get => PlayerPrefs.GetInt("money", 75000);
        set => PlayerPrefs.SetInt("money", value);
    }

    public int diamond
    {
        get
        {
            if (_diamond == -1) _diamond = PlayerPrefs.GetInt("diamond", 50);
            return _diamond;
        }
        set
        {
            _diamond = value;
            PlayerPrefs.SetInt("diamond", value);
        }
    }

    public string PlayerName
    {
        get => PlayerPrefs.GetString("playerName", "DAVID");
        set => PlayerPrefs.SetString("playerName", value);
    }

    public string Character => PlayerPrefs.GetString("character", "Joe Stalker");

    public string SelectedCar
    {
        get => PlayerPrefs.GetString("selectedCar", "Dodge Challenger");
        set => PlayerPrefs.SetString("selectedCar", value);
    }

    public int SelectedCarIndexInMenu
    {
        get => PlayerPrefs.GetInt("carMenuIndex", 0);
        set => PlayerPrefs.SetInt("carMenuIndex", value);
    }

    public Enums.Quality Quality
    {
        get => (Enums.Quality)PlayerPrefs.GetInt("quality", (int)Enums.Quality.Medium);
        set => PlayerPrefs.SetInt("quality", (int)value);
    }

    /// <summary>"LR", "Gyroscope" or "Wheel", as the pause menu's buttons are named.</summary>
    public string ControlType
    {
        get => PlayerPrefs.GetString("controlType", "LR");
        set => PlayerPrefs.SetString("controlType", value);
    }

    /// <summary>0 km/h, 1 miles per hour.</summary>
    public int KmMile
    {
        get => PlayerPrefs.GetInt("kmmile", 0);
        set => PlayerPrefs.SetInt("kmmile", value);
    }

    public int lastCoosedSceneIndex
    {
        get => PlayerPrefs.GetInt("_scene_index", 0);
        set => PlayerPrefs.SetInt("_scene_index", value);
    }

    /// <summary>The map the next drive loads; until one is stored, the map chosen in this run.</summary>
    public string savedPositionSceneName
    {
        get
        {
            var chosen = GameManager.Instance.choosedSceneName;
            return PlayerPrefs.GetString("saved_scene_name_1", string.IsNullOrEmpty(chosen) ? "" : chosen);
        }
        set => PlayerPrefs.SetString("saved_scene_name_1", value);
    }

    public bool soundOFF
    {
        get => PlayerPrefs.GetInt("soundoff", 0) != 0;
        set => PlayerPrefs.SetInt("soundoff", value ? 1 : 0);
    }

    public void setSensetivity(string type) => PlayerPrefs.SetString("sensetivity", type);
    public string getSensetivity() => PlayerPrefs.GetString("sensetivity", "");

    /// <summary>The best traffic score ever seen; never decreases when the package's own best drops.</summary>
    public int highScore
    {
        get
        {
            int latest = PlayerPrefs.GetInt("bestScoreOneWay", 0);
            if (PlayerPrefs.GetInt("highScore", 0) < latest) PlayerPrefs.SetInt("highScore", latest);
            return PlayerPrefs.GetInt("highScore", 0);
        }
    }

    const string InstallDateKey = "first_installation_datetime_string";

    /// <summary>The first moment this profile asked; stored as round-trip text so it reads back exactly.</summary>
    public DateTime getInstallDate()
    {
        var text = PlayerPrefs.GetString(InstallDateKey, "");
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var stored))
            return stored;
        var now = WallClock.Now;
        PlayerPrefs.SetString(InstallDateKey, now.ToString("o", CultureInfo.InvariantCulture));
        return now;
    }

    public string firstEntertoGame
    {
        get => PlayerPrefs.GetString("firstEntertoGame", "False");
        set => PlayerPrefs.SetString("firstEntertoGame", value);
    }

    public float soundVolume
    {
        get => PlayerPrefs.GetFloat("soundvolume", 0.5f);
        set => PlayerPrefs.SetFloat("soundvolume", value);
    }

    public bool isFirstRace
    {
        get => PlayerPrefs.GetInt("_firstRace_", 1) != 0;
        set => PlayerPrefs.SetInt("_firstRace_", value ? 1 : 0);
    }

    public int getTotalExperience() => PlayerPrefs.GetInt("total_experience", 0);
    public void setTotalExperience(int starCount) => PlayerPrefs.SetInt("total_experience", starCount);

    public void setPosition(string currentSceneName, Vector3 value)
    {
        PlayerPrefs.SetFloat(currentSceneName + "pos_x", value.X);
        PlayerPrefs.SetFloat(currentSceneName + "pos_y", value.Y);
        PlayerPrefs.SetFloat(currentSceneName + "pos_z", value.Z);
    }

    public Vector3 getPosition(string currentSceneName) => new(
        PlayerPrefs.GetFloat(currentSceneName + "pos_x", 0),
        PlayerPrefs.GetFloat(currentSceneName + "pos_y", 0),
        PlayerPrefs.GetFloat(currentSceneName + "pos_z", 0));

    public void setRotation(string currentSceneName, Quaternion value)
    {
        PlayerPrefs.SetFloat(currentSceneName + "rot_x", value.X);
        PlayerPrefs.SetFloat(currentSceneName + "rot_y", value.Y);
        PlayerPrefs.SetFloat(currentSceneName + "rot_z", value.Z);
        PlayerPrefs.SetFloat(currentSceneName + "rot_w", value.W);
    }

    public Quaternion getRotation(string currentSceneName) => new(
        PlayerPrefs.GetFloat(currentSceneName + "rot_x", 0),
        PlayerPrefs.GetFloat(currentSceneName + "rot_y", 0),
        PlayerPrefs.GetFloat(currentSceneName + "rot_z", 0),
        PlayerPrefs.GetFloat(currentSceneName + "rot_w", 0));

    public void earnCurrency(int value, Enums.Currency currency)
    {
        switch (currency)
        {
            case Enums.Currency.Diamond: diamond += value; break;
            case Enums.Currency.Money: money += value; break;
        }
    }

    /// <summary>Refuses what the balance does not cover, and a negative price, which would pay the player.</summary>
    public bool spendMoney(int value)
    {
        if (value < 0 || money < value) return false;
        money -= value;
        return true;
    }

    public bool spendDiamond(int value)
    {
        if (value < 0 || diamond < value) return false;
        diamond -= value;
        return true;
    }
}
