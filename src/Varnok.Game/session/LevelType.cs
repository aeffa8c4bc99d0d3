/// <summary>The kind of a level mission; its name is shown (split into words) on the level buttons.</summary>
public enum LevelType { RandomCheckpoint = 0, Checkpoints = 1, Jump = 2, Parking = 3 }
