global using Duskvale.Game.Characters;
global using Duskvale.Game.Combat;
global using Duskvale.Game.Content;
global using Duskvale.Game.Core;
global using Duskvale.Game.Decoration;
global using Duskvale.Game.Items;
global using Duskvale.Game.Persistence;
global using Duskvale.Game.UI;
