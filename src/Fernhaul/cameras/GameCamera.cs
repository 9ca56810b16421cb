// The vehicle cameras' base lives with the vehicle kit's chase camera, so that the chase, orbit and
// top cameras share it; the game's cameras name it as their own.
global using GameCamera = Fernhaul.Kits.Vehicles.GameCamera;
