global using System.Numerics;
global using Velmor;
