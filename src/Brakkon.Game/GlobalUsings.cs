// Game code draws every random number from the engine's seeded source, never from System.Random.
global using Random = Brakkon.Engine.Random;
