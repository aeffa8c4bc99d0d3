using System.Globalization;

/// <summary>
/// Best pursuit results per car and difficulty. The difficulty in every key is the current one of
/// <see cref="GameManager"/>, written by its member name ("Easy", "Normal", "Hard"). Holds no state.
/// </summary>
public partial class RecordsScript
{
    static RecordsScript? _instance;

    internal static void ResetStatics() => _instance = null;

    public static RecordsScript Instance => _instance ??= new RecordsScript();

    static string? KeyFormat(RecordType type) => type switch
    {
        RecordType.passedTime => "{0}_Max_Passed_Time_{1}",
        RecordType.level => "{0}_Max_Passed_Level_{1}",
        RecordType.policeCarsCount => "{0}_Max_Police_Cars_Count_{1}",
        RecordType.passedDistance => "{0}_Max_Passed_Distance_{1}",
        RecordType.money => "{0}_Max_Earned_Money_{1}",
        _ => null,
    };

    static bool IsFloat(RecordType type) => type is RecordType.passedTime or RecordType.passedDistance;

    static string Key(string format, string carName) =>
        string.Format(CultureInfo.InvariantCulture, format, carName, GameManager.Instance.pursuitType.ToString());

    /// <summary>
    /// A record of the car for the current difficulty: a float for time and distance, an int otherwise;
    /// the int −1 for an unknown record type. Writing an unknown type does nothing.
    /// </summary>
    public object this[RecordType type, string carName]
    {
        get
        {
            var format = KeyFormat(type);
            if (format == null) return -1;
            var key = Key(format, carName);
            if (IsFloat(type)) return PlayerPrefs.GetFloat(key, 0f);
            int fallback = type == RecordType.policeCarsCount && GameManager.Instance.pursuitType == Enums.PursuitType.Hard ? 4
                : type == RecordType.policeCarsCount ? 1 : 0;
            return PlayerPrefs.GetInt(key, fallback);
        }
        set
        {
            var format = KeyFormat(type);
            if (format == null) return;
            var key = Key(format, carName);
            if (IsFloat(type)) PlayerPrefs.SetFloat(key, Convert.ToSingle(value, CultureInfo.InvariantCulture));
            else PlayerPrefs.SetInt(key, Convert.ToInt32(value, CultureInfo.InvariantCulture));
        }
    }

    float GetFloat(RecordType type, string car) => (float)this[type, car];
    int GetInt(RecordType type, string car) => (int)this[type, car];

    /// <summary>
    /// The car whose pursuit run is being recorded: the pursuit manager's current car. Until the pursuit
    /// run installs its own, the player's selected car, which is the car a pursuit is started with.
    /// </summary>
    public static Func<string> currentCarName = () => PlayerModel.instance.SelectedCar;

    /// <summary>Offers one pursuit run's results for the current pursuit car.</summary>
    public void registerRecords(float passedTime, int level, int policeCars, float passedDistance, int money) =>
        registerRecords(currentCarName(), passedTime, level, policeCars, passedDistance, money);

    /// <summary>Offers one pursuit run's results; each is kept only where it strictly beats the stored best.</summary>
    public void registerRecords(string car, float passedTime, int level, int policeCars, float passedDistance, int money)
    {
        if (passedTime > GetFloat(RecordType.passedTime, car)) this[RecordType.passedTime, car] = passedTime;
        if (GetInt(RecordType.level, car) < level) this[RecordType.level, car] = level;
        if (GetInt(RecordType.policeCarsCount, car) < policeCars) this[RecordType.policeCarsCount, car] = policeCars;
        if (passedDistance > GetFloat(RecordType.passedDistance, car)) this[RecordType.passedDistance, car] = passedDistance;
        if (GetInt(RecordType.money, car) < money) this[RecordType.money, car] = money;
    }

    static void Set(Varnok.Platform.UI.Text? field, string text)
    {
        if (field != null) field.text = text;
    }

    /// <summary>Fills the records popup with the selected car's records for the current difficulty.</summary>
    public void initRecordsPopUp(Records? records)
    {
        if (records == null) return;
        string car = PlayerModel.instance.SelectedCar;
        Set(records.level, string.Format(CultureInfo.InvariantCulture, "Max Level : {0}", GetInt(RecordType.level, car)));
        Set(records.earnedMoney, string.Format(CultureInfo.InvariantCulture, "Max Money : {0}", GetInt(RecordType.money, car)));
        Set(records.passedTime, "Max Time : " + (GetFloat(RecordType.passedTime, car) / 60f).ToString("0.0", CultureInfo.InvariantCulture));
        Set(records.policeCarsCount, string.Format(CultureInfo.InvariantCulture, "Police Cars : {0}", GetInt(RecordType.policeCarsCount, car)));
        Set(records.passedDistance, "Max Distance : " + GetFloat(RecordType.passedDistance, car).ToString("0.0", CultureInfo.InvariantCulture));
    }
}
