// Namespaces nearly every file of this project reads.
global using Kelvanth.Engine.Audio;
global using Kelvanth.Engine.Core;
global using Kelvanth.Engine.Generation;
global using Kelvanth.Engine.Graphics;
global using Kelvanth.Engine.Interface;
global using Kelvanth.Engine.Storage;
