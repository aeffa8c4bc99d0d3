/// <summary>Keeps an object shown exactly while a condition holds.</summary>
public sealed class ShowWhile : Behaviour
{
    GameObject? target;
    Func<bool>? condition;

    public void Set(GameObject t, Func<bool> c) { target = t; condition = c; }

    public override void LateUpdate()
    {
        if (target == null || condition == null) return;
        bool on = condition();
        if (target.activeSelf != on) target.SetActive(on);
    }
}
