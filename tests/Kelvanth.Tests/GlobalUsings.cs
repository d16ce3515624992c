// Namespaces nearly every file of this project reads.
global using Kelvanth.Engine.Audio;
global using Kelvanth.Engine.Core;
global using Kelvanth.Engine.Generation;
global using Kelvanth.Engine.Graphics;
global using Kelvanth.Engine.Interface;
global using Kelvanth.Engine.Storage;
global using Kelvanth.Game.Art;
global using Kelvanth.Game.Battle;
global using Kelvanth.Game.Content;
global using Kelvanth.Game.Hub;
global using Kelvanth.Game.Interface;
global using Kelvanth.Game.Items;
global using Kelvanth.Game.Save;
global using Kelvanth.Game.Tools;
global using Kelvanth.Game.Voyage;
global using Kelvanth.Tests.Support;
