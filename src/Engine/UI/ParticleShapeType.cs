/*
 * Selects how ParticleSystem places new particles; None starts them at the origin, heading +y.
 */
namespace Ropefall.Engine.UI;

public enum ParticleShapeType { None, Cone, Circle, Box }
