global using System.Collections;
global using System.Numerics;
global using Gumbrella.Engine;
global using Color = Gumbrella.Engine.Color;
