/*
 * Both values end emission; StopEmitting lets live particles age out, the other drops them
 * immediately.
 */
namespace Ropefall.Engine.UI;

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }
