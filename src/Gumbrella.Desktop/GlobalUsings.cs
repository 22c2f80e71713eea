global using Gumbrella.Engine;
global using Color = Gumbrella.Engine.Color;
global using Texture = Gumbrella.Engine.Texture;
