/// <summary>The game's shared enumerations. Their numbers are stored and compared, so they never change.</summary>
public class Enums
{
    public enum GameType { Local = 0, Online = 1, Levels = 2, Pursuit = 3, Arena = 4, Traffic = 5 }

    public enum GamePhase { NotStarted = 0, Started = 1, Playing = 2 }

    public enum PursuitType { Easy = 0, Normal = 1, Hard = 2 }

    public enum Currency { Money = 0, Diamond = 1 }

    public enum Colors { Body = 0, Glass = 1, Caliper = 2, Disk = 3 }

    public enum Sliders
    {
        WheelSize = 0, FrontHeight = 1, BackHeight = 2, WheelThickness = 3, SuspensionBalance = 4, Suspension = 5,
        AntiRoll = 6, TC = 7, BrakeAssist = 8, SteeringAssist = 9, EngineBalance = 10, BrakeBalance = 11,
        EnginePower = 12, Turbo = 13, Brakes = 14, Transmission = 15, Camber = 16,
    }

    public enum SpeedType { KMH = 0, MILE = 1 }

    /// <summary>Graphics level; value − 1 indexes the quality presets, so there is no 0 and no 4.</summary>
    public enum Quality { Low = 1, Medium = 2, High = 3, Ultra = 5 }

    /// <summary>Touch steering; the numbers are the vehicle controller's mobile-control modes.</summary>
    public enum ControlType { LR = 0, Gyro = 1, Wheel = 2 }

    public enum Cars { Mustang = 0, W222 = 1, CLS53 = 2, G63 = 3, s63Coupe = 4, GleCoupe = 5 }

    public enum Menus
    {
        Main = 0, ChooseWheelsPage = 1, PaintPage = 2, BodyAndGlassColorPage = 3, CaliperAndDiskColorPage = 4,
        TechnicalPage = 5, SuspensionPage = 6, SystemsPage = 7,
    }

    public enum Cameras { Default = 0, Body = 1, Wheel = 2 }

    public enum Movement { Walking = 0, Driving = 1 }

    public enum DrivingState { Jumping = 0, Drifting = 1 }

    public enum Scenes { ModernCity = 0, SanFrancisco = 1, GTA = 2, Winterpark = 3 }

    public enum Bonuses { Drift = 0, Jump = 1, None = 2 }

    public enum Type { SingleClick = 0, Switchable = 1, Holdable = 2 }
}
