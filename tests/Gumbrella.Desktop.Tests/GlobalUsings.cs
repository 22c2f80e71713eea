global using Gumbrella.Engine;
