/// <summary>Pursuit records; the record store itself lives with the garage data.</summary>
public partial class RecordsScript
{
    public enum RecordType { passedTime = 0, level = 1, policeCarsCount = 2, passedDistance = 3, money = 4 }
}
