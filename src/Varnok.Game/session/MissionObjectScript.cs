/// <summary>A level's object in a map: the parent of that level's course objects, named after the level id.</summary>
public class MissionObjectScript : Behaviour
{
}
