global using System.Collections;
global using System.Numerics;
global using Varnok.Platform;
global using Varnok.Platform.Physics;
global using Varnok.Platform.Rendering;
global using Varnok.Platform.UI;
global using Varnok.Platform.Vehicles;
global using Color = Varnok.Platform.Color;
global using Debug = Varnok.Platform.Debug;
