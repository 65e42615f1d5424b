// The game's folders are namespaces of their own; their types are in scope throughout the game, and
// the architecture tests keep the dependencies between the folders pointing one way.
global using Duskvale.Game.Characters;
global using Duskvale.Game.Combat;
global using Duskvale.Game.Content;
global using Duskvale.Game.Core;
global using Duskvale.Game.Decoration;
global using Duskvale.Game.Items;
global using Duskvale.Game.Persistence;
global using Duskvale.Game.Session;
global using Duskvale.Game.UI;
global using Duskvale.Game.Vehicles;
