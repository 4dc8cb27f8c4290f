/*
 * Decides whether emission converts particles to world space or gravity is turned into local
 * space.
 */
namespace Ropefall.Engine.UI;

public enum ParticleSimulationSpace { Local, World }
