{
  "name": "Battle/Ghost",
  "queue": "Transparent",
  "tags": { "RenderType": "Transparent" },
  "properties": { "_Color": [0, 0, 0, 0.7], "_Alpha": 1 },
  "passes": [ { "program": "Ghost.glsl", "blend": "SrcAlpha OneMinusSrcAlpha", "zWrite": false } ]
}
