public enum AutoplayOutcome { None, Win, Fail }
