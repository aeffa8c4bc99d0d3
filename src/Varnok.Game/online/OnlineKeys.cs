/// <summary>The keys of the players' property tables on the room service.</summary>
public static class OnlineKeys
{
    public const string carPath = "car_path";
    public const string bodyColor = "car_color";
    public const string glassColor = "car_glass";
    public const string diskColor = "car_disk";
    public const string caliperColor = "car_caliper";
    public const string frontHeight = "front_hight";
    public const string rearHeight = "rear_hight";
    public const string playerId = "player_id";
    public const string carIconPath = "car_icon_path";
    public const string kills = "Kills";
    public const string destroyed = "destroyed";
    public const string robotIconPath = "robot_icon_path";
    public const string robotName = "robot_name";
    public const string robotDestroyed = "robot_destroyed";
    public const string robotKills = "robot_kills";
    public const string targetId = "target_id";
    public const string carPosition = "car_position";
    /// <summary>The rim and tyre models the car wears (readers that do not know them use their own).</summary>
    public const string diskPath = "car_disk_path";
    public const string tyrePath = "car_tyre_path";

    /// <summary>The four channels of a colour key, in the order they are read.</summary>
    public static string[] channels(string prefix) => new[] { prefix + "_r", prefix + "_g", prefix + "_b", prefix + "_a" };
}
