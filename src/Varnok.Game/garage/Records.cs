/// <summary>The five lines of the pursuit records popup.</summary>
public class Records
{
    public string level = "";
    public string passedTime = "";
    public string policeCarsCount = "";
    public string passedDistance = "";
    public string earnedMoney = "";
}
