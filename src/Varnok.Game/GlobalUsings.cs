global using System.Collections;
global using System.Numerics;
global using Varnok.Platform;
global using Varnok.Platform.Physics;
global using Color = Varnok.Platform.Color;
global using Debug = Varnok.Platform.Debug;
