/// <summary>The outfit of one figure: skin, hair, top, trousers, shoes and an optional cap or helmet.</summary>
public sealed record FigureLook(string name, Color skin, Color hair, Color top, Color trousers, Color shoes, Color? cap = null, bool helmet = false, bool overalls = false, float height = 1f, float build = 1f);
